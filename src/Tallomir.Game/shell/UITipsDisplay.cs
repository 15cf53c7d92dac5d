using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Shell;

/// <summary>A game-play tip that changes every few seconds of game time (the same one may come twice).</summary>
public sealed class UITipsDisplay : MonoBehaviour
{
    public string[] tips = [LEKeys.GamePlayTip1, LEKeys.GamePlayTip2, LEKeys.GamePlayTip3, LEKeys.GamePlayTip4, LEKeys.GamePlayTip5];
    public Text? textComponent;
    public float startTime;
    public float updateTipsInterval = 5f;

    /// <summary>The key of the tip shown now.</summary>
    public string shownKey { get; private set; } = "";

    protected override void Start()
    {
        textComponent ??= GameObject.GetComponent<Text>();
        startTime = Time.GameTime;
        UpdateTip();
    }

    protected override void Update()
    {
        if (Time.GameTime - startTime <= updateTipsInterval) return;
        startTime = Time.GameTime;
        UpdateTip();
    }

    public void UpdateTip()
    {
        if (tips.Length == 0) return;
        shownKey = tips[Random.Range(0, tips.Length)];
        if (textComponent != null) textComponent.Value = Localization.Get(shownKey);
    }
}
