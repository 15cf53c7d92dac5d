using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tallomir.Engine;
using Tallomir.Engine.Rendering;
using Tallomir.Engine.UI;
using UiText = Tallomir.Engine.UI.Text;

namespace Tallomir.Benchmarks.UI;

/// <summary>
/// CPU time of one headless frame of a screen with 500 UI elements (images, texts and buttons in rows of layout
/// groups, five lists of twenty rows): the event system's step with a moving pointer (layout and raycast), then the
/// layout and the draw list the renderer would draw. No GPU is involved.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private HeadlessHost host = null!;
    private IDisposable ui = null!;
    private EventSystem events = null!;
    private readonly InputFrame input = new();
    private int frame;

    /// <summary>Elements built by <see cref="Setup"/> (checked there: five per row).</summary>
    public int Elements { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Width = 1280, Height = 720 });
        ui = UiRendering.Install(host.World, drawWithRaylib: false);
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        var root = (RectTransform)canvasObject.Transform;
        var chip = Sprite.Solid("chip", Color.White);
        for (var column = 0; column < 5; column++)
        {
            var list = Element<Image>($"list{column}", root, new Vector2(-512 + column * 256, 0), new Vector2(250, 700));
            var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
            group.Spacing = 2;
            group.ChildForceExpandHeight = false;
            for (var row = 0; row < 20; row++)
            {
                var rowImage = Element<Image>($"row{column}-{row}", list.Transform, Vector2.Zero, Vector2.Zero);
                rowImage.GameObject.AddComponent<LayoutElement>().MinHeight = 32;
                var line = rowImage.GameObject.AddComponent<HorizontalLayoutGroup>();
                line.Spacing = 4;
                line.ChildControlWidth = false;
                var icon = Element<Image>("icon", rowImage.Transform, Vector2.Zero, new Vector2(28, 28));
                icon.Sprite = chip;
                var name = Element<UiText>("name", rowImage.Transform, Vector2.Zero, new Vector2(120, 28));
                name.Value = $"Player {column * 20 + row} · {(column + 1) * (row + 3) * 250:N0} coins";
                name.FontSize = 14;
                var buttonImage = Element<Image>("invite", rowImage.Transform, Vector2.Zero, new Vector2(70, 28));
                buttonImage.GameObject.AddComponent<Button>();
                var label = Element<UiText>("label", buttonImage.Transform, Vector2.Zero, new Vector2(70, 28));
                label.Value = "Invite";
                label.FontSize = 14;
                label.Alignment = TextAnchor.MiddleCenter;
                Elements += 5;
            }
        }
        if (Elements != 500) throw new InvalidOperationException($"The scene has {Elements} elements, not 500.");
        host.Step(3);
        events = EventSystem.Current!;
    }

    private static T Element<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var component = go.AddComponent<T>();
        var rect = (RectTransform)go.Transform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return component;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ui.Dispose();
        host.Dispose();
    }

    /// <summary>The UI's own work in a frame: the event system's step and the draw list.</summary>
    [Benchmark(Description = "UI step: events + layout + draw list")]
    public DrawList UiStep()
    {
        World.Current = host.World;
        frame++;
        input.PointerPosition = new Vector2(frame * 7 % 1280, frame * 3 % 720);
        events.Process(input);
        return UiRendering.BuildDrawList(host.World);
    }

    /// <summary>A whole headless frame with the UI installed (button updates and the lifecycle included).</summary>
    [Benchmark(Description = "whole headless frame")]
    public void WholeFrame()
    {
        frame++;
        host.PointerMove(frame * 7 % 1280, frame * 3 % 720);
    }
}
