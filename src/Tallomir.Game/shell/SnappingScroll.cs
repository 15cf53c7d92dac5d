using System.Collections;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Shell;

/// <summary>On a horizontal scroll view's content: once the finger is lifted the row glides to the nearest whole item.</summary>
public sealed class SnappingScroll : MonoBehaviour
{
    public float itemSize = 200f;
    public float XMinBoundaryPos = -1400f;
    public float XMaxBoundaryPos = 0f;
    public float sizeMoveMentDevide = 50f;
    public float lastPos;
    public bool isSnapping;
    public ScrollRect? scrollRect;

    /// <summary>Bound to the scroll view's value change.</summary>
    public void OnValueChanged()
    {
        if (isSnapping) return;
        if (Input.GetMouseButton(0) || !Input.GetMouseButtonUp(0)) return;
        isSnapping = true;
        StartCoroutine(SnapLater());
    }

    /// <summary>
    /// Where a row released at <paramref name="x"/> goes: the next whole item left when it moved left since the last
    /// snap, else the whole item right; none beyond the bounds, where the bound becomes the last snap.
    /// </summary>
    public static (float? Target, float LastPos) SnapTarget(float x, float lastPos, float itemSize, float min, float max)
    {
        if (!(x > min && x <= max)) return (null, x <= min ? min : max);
        var remainder = MathF.Abs(x % itemSize);
        var target = x < lastPos ? x - (itemSize - remainder) : x + remainder;
        return (target, target);
    }

    private IEnumerator SnapLater()
    {
        yield return new WaitForSeconds(0.1f);
        scrollRect?.StopMovement();
        var rect = (RectTransform)Transform;
        var x = rect.AnchoredPosition.X;
        var (target, last) = SnapTarget(x, lastPos, itemSize, XMinBoundaryPos, XMaxBoundaryPos);
        lastPos = last;
        if (target is not { } goal || MathF.Floor(x) == 0)
        {
            scrollRect?.StopMovement();
            isSnapping = false;
            yield break;
        }
        var step = itemSize / sizeMoveMentDevide;
        while (rect.AnchoredPosition.X != goal)
        {
            var p = rect.AnchoredPosition.X;
            rect.AnchoredPosition = new Vector2(MathF.Abs(goal - p) <= step ? goal : p + MathF.Sign(goal - p) * step, rect.AnchoredPosition.Y);
            yield return new WaitForSeconds(0.02f);
        }
        scrollRect?.StopMovement();
        isSnapping = false;
    }
}
