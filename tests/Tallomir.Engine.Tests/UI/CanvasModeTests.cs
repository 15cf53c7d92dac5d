using System.Numerics;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Tests.UI;

public class CanvasModeTests
{
    [Fact]
    public void A_world_canvas_is_seen_and_hit_through_the_camera()
    {
        using var ui = new UiHost();
        ui.CanvasObject.SetActive(false);
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f; // 100 pixels per unit on a 720-pixel screen
        cameraObject.Transform.LocalPosition = new Vector3(1, 0, 0);

        var boardObject = new GameObject("Board");
        var board = boardObject.AddComponent<Canvas>();
        board.RenderMode = RenderMode.WorldSpace;
        var rect = board.RectTransform;
        rect.SizeDelta = new Vector2(400, 200);
        rect.LocalScale = new Vector3(0.01f, 0.01f, 1); // 100 canvas units to a world unit
        rect.LocalPosition = new Vector3(2, 1, 0);
        var cell = ui.Image("cell", new Vector2(100, 50), new Vector2(100, 100), rect);
        var probe = cell.GameObject.AddComponent<EventProbe>();

        // The board's centre is 1 unit right of and 1 unit below the camera: (740, 460); the cell is up and right of it.
        var centre = new Vector2(740 + 100, 460 - 50);
        ui.Host.Click(centre.X, centre.Y);
        ui.Host.Click(740 - 100, 460);

        Assert.Equal(["cell:enter", "cell:down", "cell:up", "cell:click", "cell:exit"], probe.log);
        var drawn = ui.Drawn.Find("cell")!;
        Assert.Equal(new Rect(centre.X - 50, centre.Y - 50, 100, 100), drawn.Bounds);
        Assert.Equal(centre, cell.RectTransform.ScreenPosition);
    }

    [Fact]
    public void A_camera_canvas_fills_its_cameras_render_texture()
    {
        using var ui = new UiHost();
        var target = new RenderTexture(200, 100, "avatarShot");
        var camera = new GameObject("shotCamera").AddComponent<Camera>();
        camera.TargetTexture = target;
        var canvasObject = new GameObject("ShotCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var frame = ui.Image("frame", Vector2.Zero, Vector2.Zero, canvas.RectTransform);
        frame.RectTransform.StretchToParent();

        ui.Host.Step();

        Assert.Equal(new Vector2(200, 100), canvas.RectTransform.Size);
        var op = ui.Drawn.Find("frame")!;
        Assert.Same(target, op.Target);
        Assert.Equal(new Rect(0, 0, 200, 100), op.Bounds);

        // Switched to the world, it is placed like an object and seen by the camera (the scene toggle of render modes).
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(10, 10);
        Assert.Equal(new Vector2(10, 10), canvas.RectTransform.Size);
    }
}
