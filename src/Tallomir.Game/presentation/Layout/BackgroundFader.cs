/*
 * Cycles an image through random pictures with a two-state fade run by Update. Once interval
 * seconds have passed since startTime, state 0 lowers the opacity to zero and swaps the picture,
 * then state 1 raises it to threshold and restamps startTime to begin the next rest.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Presentation;

/// <summary>
/// A menu background that rests a minute at three-quarter opacity, then fades out, changes to another random
/// picture and fades back in.
/// </summary>
public sealed class BackgroundFader : MonoBehaviour
{
    /// <summary>
    /// Opacity change per frame, not per second: from 0.75 a fade takes 38 frames, so its duration
    /// depends on frame rate.
    /// </summary>
    private const float Step = 0.02f;

    public Sprite[] images = [];
    public Image? bgImage;
    public float startTime;
    public float interval = 60f;
    public float threshold = 0.75f;
    public Color transColor = Color.White;
    public int state;

    protected override void Start()
    {
        bgImage = GetComponent<Image>();
        startTime = Time.GameTime;
        transColor = Color.White.WithAlpha(threshold);
        if (bgImage == null) return;
        bgImage.Color = transColor;
        ShowRandomPicture();
    }

    protected override void Update()
    {
        if (bgImage == null || Time.GameTime - startTime <= interval) return;
        if (state == 0)
        {
            transColor = transColor.WithAlpha(Math.Max(0f, transColor.A - Step));
            if (transColor.A <= 0f)
            {
                // Swapped at zero opacity, so the change is not seen.
                ShowRandomPicture();
                state = 1;
            }
        }
        else
        {
            transColor = transColor.WithAlpha(Math.Min(threshold, transColor.A + Step));
            if (transColor.A >= threshold)
            {
                startTime = Time.GameTime;
                state = 0;
            }
        }
        bgImage.Color = transColor;
    }

    private void ShowRandomPicture()
    {
        if (bgImage == null || images.Length == 0) return;
        // The current picture is not excluded, so it can come up again.
        bgImage.Sprite = images[Random.Range(0, images.Length)];
    }
}
