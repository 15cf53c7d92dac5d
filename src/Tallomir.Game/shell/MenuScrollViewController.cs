using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Shell;

/// <summary>
/// Lays a scroll view's row of pictures out once at their own proportions: a quarter of the view's width as the
/// margin on both sides and an eighth of it between pictures.
/// </summary>
public sealed class MenuScrollViewController : MonoBehaviour
{
    protected override void Start()
    {
        var scroll = GameObject.GetComponent<ScrollRect>();
        var content = scroll?.Content;
        if (content == null || Transform.Parent is not RectTransform parent) return;
        var children = Enumerable.Range(0, content.ChildCount).Select(i => (RectTransform)content.GetChild(i)).ToList();
        var shapes = children.Select(c => (c.Rect.Height, Aspect(c))).ToList();
        var (items, width) = Layout(parent.Rect.Width, shapes);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.AnchorMin = child.AnchorMax = new Vector2(0, 0.5f);
            child.Pivot = new Vector2(0, 0.5f);
            child.SizeDelta = new Vector2(items[i].Width, child.SizeDelta.Y);
            child.AnchoredPosition = new Vector2(items[i].X, 0);
        }
        content.SizeDelta = new Vector2(width, content.SizeDelta.Y);
    }

    /// <summary>The width and x of each picture of (height, width/height) in a view <paramref name="viewWidth"/> wide, and the content's width.</summary>
    public static (List<(float Width, float X)> Items, float ContentWidth) Layout(float viewWidth, IReadOnlyList<(float Height, float Aspect)> pictures)
    {
        var margin = 0.25f * viewWidth;
        var gap = 0.125f * viewWidth;
        var items = new List<(float, float)>();
        var sum = 0f;
        for (var i = 0; i < pictures.Count; i++)
        {
            var width = pictures[i].Height * pictures[i].Aspect;
            items.Add((width, margin + gap * i + sum));
            sum += width;
        }
        return (items, 2 * margin + gap * Math.Max(0, pictures.Count - 1) + sum);
    }

    private static float Aspect(RectTransform child)
    {
        var sprite = child.GameObject.GetComponent<Image>()?.Sprite;
        return sprite is { Size.Y: > 0 } s ? s.Size.X / s.Size.Y : 1f;
    }
}
