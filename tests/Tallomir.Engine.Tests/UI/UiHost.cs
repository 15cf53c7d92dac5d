using System.Numerics;
using Tallomir.Engine.Rendering;
using Tallomir.Engine.UI;
using UiText = Tallomir.Engine.UI.Text;

namespace Tallomir.Engine.Tests.UI;

/// <summary>A headless host with the UI installed and a screen canvas, plus small builders for elements.</summary>
internal sealed class UiHost : IDisposable
{
    private readonly IDisposable ui;

    public UiHost(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Width = width, Height = height });
        ui = UiRendering.Install(Host.World, drawWithRaylib: false);
        CanvasObject = new GameObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => (RectTransform)CanvasObject.Transform;

    /// <summary>What the last frame drew.</summary>
    public DrawList Drawn => UiRendering.LastDrawList ?? throw new InvalidOperationException("No frame has run yet.");

    /// <summary>An image of <paramref name="size"/> with its centre at canvas point <paramref name="position"/> (from its parent's centre, y up).</summary>
    public Image Image(string name, Vector2 position, Vector2 size, Transform? parent = null, string? sprite = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root, false);
        var image = go.AddComponent<Image>();
        image.RectTransform.SizeDelta = size;
        image.RectTransform.AnchoredPosition = position;
        if (sprite != null) image.Sprite = Sprite.Solid(sprite, Color.White);
        return image;
    }

    /// <summary>A component on a new element; widgets get an image to be hit and tinted, graphics stand alone (one per object).</summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        if (!typeof(Graphic).IsAssignableFrom(typeof(T))) return Image(name, position, size, parent).GameObject.AddComponent<T>();
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root, false);
        var component = go.AddComponent<T>();
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return component;
    }

    public UiText Text(string name, string value, Vector2 position, Vector2 size, Transform? parent = null, int fontSize = 20)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root, false);
        var text = go.AddComponent<UiText>();
        text.RectTransform.SizeDelta = size;
        text.RectTransform.AnchoredPosition = position;
        text.FontSize = fontSize;
        text.Value = value;
        return text;
    }

    /// <summary>The screen pixel of a canvas point (canvas centre origin, y up) on an unscaled canvas.</summary>
    public static Vector2 ScreenOf(Vector2 canvasPoint, int width = 1280, int height = 720) =>
        new(width / 2f + canvasPoint.X, height / 2f - canvasPoint.Y);

    public void Dispose()
    {
        ui.Dispose();
        Host.Dispose();
    }
}

/// <summary>Records the events it receives, in order, into a shared log.</summary>
internal sealed class EventProbe : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> log = new();

    private void Note(string what) => log.Add($"{Name}:{what}");
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnBeginDrag(PointerEventData e) => Note("beginDrag");
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnEndDrag(PointerEventData e) => Note("endDrag");
    public void OnDrop(PointerEventData e) => Note($"drop({e.PointerDrag?.Name})");
    public void OnScroll(PointerEventData e) => Note($"scroll({e.ScrollDelta.Y})");
}
