using System.Numerics;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Tests.UI;

/// <summary>A fresh world with a screen-space canvas of a given size, and helpers to put elements on it.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 1280, int height = 720)
    {
        World = World.Current = new World();
        Screen.SetSize(width, height);
        CanvasObject = new GameObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public World World { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => (RectTransform)CanvasObject.Transform;

    /// <summary>An image of <paramref name="size"/> centred at canvas point <paramref name="position"/> (from the centre, y up).</summary>
    public Image AddImage(string name, Vector2 position, Vector2 size, Transform? parent = null, string? sprite = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root, false);
        var image = go.AddComponent<Image>();
        image.RectTransform.SizeDelta = size;
        image.RectTransform.AnchoredPosition = position;
        if (sprite != null) image.Sprite = Sprite.Solid(sprite, Color.White);
        return image;
    }

    public void Frame()
    {
        World.RunStarts();
        World.RunUpdates();
        World.RunLateUpdates();
        World.FlushDestroys();
    }
}
