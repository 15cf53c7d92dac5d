using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Shell;

/// <summary>Turns its object steadily: the busy ring of the loading indicator and the start-up screen.</summary>
public sealed class LoadingRing : MonoBehaviour
{
    public float degreesPerSecond = -300f;

    protected override void Update()
    {
        // Unscaled: the ring keeps turning while a sign-in window has stopped game time.
        Transform.LocalRotation = (Transform.LocalRotation + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
    }
}

/// <summary>Writes a localized text into its text element each time it is shown, in the language of that moment.</summary>
public sealed class LocalizedLabel : MonoBehaviour
{
    public string key = "";

    /// <summary>True for a text of the way in's own table rather than a localization key.</summary>
    public bool own;

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    public void Refresh()
    {
        var text = GetComponent<Text>();
        if (text != null) text.Value = own ? ShellText.Own(key) : ShellText.Localized(key);
    }
}

/// <summary>Fills a horizontal bar with the loading scene's progress.</summary>
public sealed class LoadingBar : MonoBehaviour
{
    public LevelLoader? loader;
    public Image? fill;

    protected override void Update()
    {
        if (fill == null || loader?.levelLoader == null) return;
        fill.FillAmount = loader.levelLoader.Progress;
    }
}

/// <summary>Grows its object in from a little smaller and transparent, once, when it starts.</summary>
public sealed class RiseIn : MonoBehaviour
{
    public float seconds = 0.6f;
    public float delay;
    private float elapsed;
    private CanvasGroup? group;

    protected override void Start()
    {
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Apply(0f);
    }

    protected override void Update()
    {
        elapsed += Time.UnscaledDeltaTime;
        var t = Math.Clamp((elapsed - delay) / seconds, 0f, 1f);
        Apply(1f - (1f - t) * (1f - t));
        if (t >= 1f) Enabled = false;
    }

    private void Apply(float t)
    {
        var scale = 0.9f + 0.1f * t;
        Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (group != null) group.Alpha = t;
    }
}
