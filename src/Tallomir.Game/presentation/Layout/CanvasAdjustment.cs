using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>Switches its canvas to camera space for one frame and then to world space (bound to a scene event).</summary>
public sealed class CanvasAdjustment : MonoBehaviour
{
    public void Adjust()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        StartCoroutine(Toggle(canvas));
    }

    private static IEnumerator Toggle(Canvas canvas)
    {
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        yield return new WaitForEndOfFrame();
        canvas.RenderMode = RenderMode.WorldSpace;
    }
}
