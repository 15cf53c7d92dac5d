using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Presentation;

/// <summary>
/// Pulses an image between transparent and opaque. Each one starts after a random wait, so several pulsing images
/// stay out of step.
/// </summary>
public sealed class BeatEffect : MonoBehaviour
{
    public Image? image;
    public float fadeStep = 1f;
    public float deltafade;
    public Color tempColor = Color.White;
    public bool isOff = true;

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        StartCoroutine(StartLater());
    }

    private IEnumerator StartLater()
    {
        yield return new WaitForSeconds(Random.Range(0.2f, 1.2f));
        isOff = false;
    }

    protected override void Update()
    {
        if (isOff || image == null) return;
        if (tempColor.A >= 1f) deltafade = -fadeStep;
        else if (tempColor.A <= 0f) deltafade = fadeStep;
        tempColor = tempColor.WithAlpha(Math.Clamp(tempColor.A + deltafade * Time.DeltaTime, 0f, 1f));
        image.Color = tempColor;
    }
}
