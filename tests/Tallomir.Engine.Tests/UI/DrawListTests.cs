/*
 * Steps a small UI world and inspects the draw list it produces: order, names, colours, bounds and
 * triangle geometry. Each test makes its own UiHost, builds a scene, lets the host run frames and
 * then looks up draw steps through ui.Drawn. Positions are screen pixels with the canvas centre at
 * (640, 360) and Y growing downwards. Since a graphic's draw step may be kept from one frame to
 * the next, the last test changes a scene between frames and compares the outcome with a list
 * built anew.
 */
using System.Numerics;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void The_draw_list_follows_canvas_order_with_tints_alphas_and_picture_names()
    {
        using var ui = new UiHost();
        var board = ui.Image("cell", Vector2.Zero, new Vector2(80, 110), sprite: "7-caroh");
        board.Color = new Color(0, 1, 1);
        var chip = ui.Image("Coin", Vector2.Zero, new Vector2(40, 40), board.Transform, sprite: "chip-red");
        var popupCanvas = new GameObject("Popup");
        popupCanvas.AddComponent<Canvas>().SortingOrder = 3;
        var popup = ui.Image("popup", Vector2.Zero, new Vector2(300, 200), popupCanvas.Transform);
        popupCanvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // By hierarchy order alone the popup would now come first; its canvas's sorting order of 3
        // must still place it last.
        popupCanvas.Transform.SetAsFirstSibling();
        var hidden = ui.Image("hidden", Vector2.Zero, new Vector2(10, 10));
        // A fully transparent graphic gives no draw step, which is why "hidden" is missing from
        // the names below.
        hidden.Color = Color.Clear;

        ui.Host.Step();
        var ops = ui.Drawn.ScreenOps.ToList();

        Assert.Equal(["cell", "Coin", "popup"], ops.Select(o => o.Name));
        Assert.Equal(["7-caroh", "chip-red"], ui.Drawn.SpriteNames);
        Assert.Equal(new Color(0, 1, 1), ops[0].Color);
        // The group's alpha reaches the popup through its parent; the image's own colour was not
        // touched.
        Assert.Equal(0.5f, ops[2].Color.A, 3);
        // The size is centred on (640, 360): 640 - 80/2 = 600 and 360 - 110/2 = 305.
        Assert.Equal(new Rect(600, 305, 80, 110), ops[0].Bounds);
        Assert.Equal(chip.Name, ops[1].Name);
        Assert.Equal(popup.Name, ops[2].Name);
    }

    [Theory]
    [InlineData(1f, 0f, 360f)]
    [InlineData(0.25f, 0f, 90f)]
    [InlineData(0.5f, 90f, 180f)]
    public void A_radial_fill_covers_the_sector_of_its_amount(float amount, float startAngle, float sweep)
    {
        using var ui = new UiHost();
        var ring = ui.Image("timer", Vector2.Zero, new Vector2(100, 100), sprite: "ring");
        ring.Type = Image.ImageType.Filled;
        ring.FillMethod = Image.FillMethodKind.Radial360;
        ring.FillAmount = amount;
        // The start angle is not handed to the image; it just picks between these two origins, so
        // a case with another angle needs a mapping here.
        ring.FillOrigin = startAngle == 0 ? 2 : 1; // top, or right

        ui.Host.Step();
        var op = ui.Drawn.Find("timer")!;

        var area = 0f;
        var vs = op.Vertices;
        // Vertices come as plain triples, one triangle each. Half the absolute cross product is a
        // triangle's area whichever way it winds, and overlapping triangles would make the sum too
        // large.
        for (var i = 0; i < vs.Count; i += 3)
        {
            var (a, b, c) = (vs[i].Position, vs[i + 1].Position, vs[i + 2].Position);
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        // A quarter of the 100 by 100 square gives 2500. Area follows the angle in a square only
        // at steps of 45 degrees from the middle of an edge, so a new case needs a sweep that is a
        // multiple of 45.
        Assert.Equal(100 * 100 * sweep / 360f, area, 0);
        // Every corner point lies on the rectangle's edge or at its centre (640, 360).
        Assert.All(vs, v => Assert.True(v.Position == new Vector2(640, 360) || MathF.Abs(v.Position.X - 640) == 50 || MathF.Abs(v.Position.Y - 360) == 50));
        // The sector starts where it should: for a quarter from the top, it lies right of the centre and above it.
        if (amount == 0.25f) Assert.All(vs, v => Assert.True(v.Position.X >= 640 && v.Position.Y <= 360));
        Assert.Equal(amount, op.FillAmount);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        using var ui = new UiHost();
        var texture = Texture2D.Solid(30, 30, Color.White, "panel");
        var panel = ui.Image("panel", Vector2.Zero, new Vector2(300, 100));
        panel.Sprite = Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), border: new Vector4(10, 10, 10, 10));
        panel.Type = Image.ImageType.Sliced;

        ui.Host.Step();
        var op = ui.Drawn.Find("panel")!;

        // Borders on four sides cut the panel into a 3 by 3 grid, with two triangles, or six
        // vertices, for each part.
        Assert.Equal(9 * 6, op.Vertices.Count);
        // Distinct compares floats exactly, so neighbouring parts must compute a shared grid line
        // to the very same value; a tiny difference would add a fifth entry.
        var xs = op.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var us = op.Vertices.Select(v => v.Uv.X).Distinct().Order().ToArray();
        Assert.Equal([490f, 500f, 780f, 790f], xs); // 10-pixel borders at both ends of a 300-wide panel
        Assert.Equal([0f, 1f / 3, 2f / 3, 1f], us.Select(u => MathF.Round(u, 4)).ToArray(), new FloatNear());

        panel.FillCenter = false;
        ui.Host.Step();
        // Without the centre, eight of the nine parts remain. The step from the frame before has
        // nine, so this also shows that it was built again.
        Assert.Equal(8 * 6, ui.Drawn.Find("panel")!.Vertices.Count);
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values that are nearly equal must not get different hash codes, and no hash of the
        /// number itself can promise that. A constant leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void A_camera_renders_world_sprites_in_sorting_order_into_a_texture_that_a_raw_image_shows()
    {
        using var ui = new UiHost();
        var view = new RenderTexture(64, 64, "view");
        var cameraObject = new GameObject("rtCam");
        var camera = cameraObject.AddComponent<Camera>();
        camera.TargetTexture = view;
        camera.OrthographicSize = 1;
        var back = new GameObject("back").AddComponent<SpriteRenderer>();
        back.Sprite = Sprite.Create(Texture2D.Solid(100, 100, Color.Blue, "backdrop"));
        back.SortingOrder = 0;
        var front = new GameObject("front").AddComponent<SpriteRenderer>();
        front.Sprite = Sprite.Create(Texture2D.Solid(50, 50, Color.Red, "chip"));
        front.SortingOrder = 10;
        // The front sprite is first in the hierarchy, so the order seen below can come only from
        // SortingOrder.
        front.Transform.SetAsFirstSibling();
        var raw = ui.Add<RawImage>("preview", Vector2.Zero, new Vector2(64, 64));
        raw.Texture = view;

        ui.Host.Step();
        var ops = ui.Drawn.Ops;

        var intoTexture = ops.Where(o => o.Target == view).Select(o => o.What + ":" + o.Name).ToArray();
        Assert.Equal(["clear:rtCam", "sprite:back", "sprite:front"], intoTexture);
        // One world unit is 32 pixels of the 64-pixel target: the 100-pixel backdrop (1 unit) covers the middle half.
        Assert.Equal(new Rect(16, 16, 32, 32), ops.Single(o => o.Name == "back").Bounds);
        var shown = ui.Drawn.ScreenOps.Single(o => o.Name == "preview");
        Assert.Same(view, shown.Texture);
        // The raw image must be drawn after the last step into the texture it shows, or it would
        // show the picture before this frame's sprites are in it.
        Assert.True(ops.ToList().IndexOf(shown) > ops.ToList().FindLastIndex(o => o.Target == view));
        Assert.Equal(1, view.FramesRendered);
    }

    [Fact]
    public void The_animator_plays_named_states_and_particles_burst_fade_and_end()
    {
        using var ui = new UiHost();
        var box = ui.Image("giftBox", Vector2.Zero, new Vector2(100, 100));
        var closed = Sprite.Solid("boxClosed", Color.White);
        var open = Sprite.Solid("boxOpen", Color.White);
        var animator = box.GameObject.AddComponent<Animator>();
        // Keys are pairs of time in seconds and value: the scale peaks at 1.1 halfway through a
        // loop of one second.
        animator.AddState("giftBoxIdle", loop: true).Animate("", Animator.Property.Scale, (0, 1), (0.5f, 1.1f), (1, 1));
        // The empty path animates the animator's own object. The state lasts 0.5 seconds, its
        // longest track, and then hands over to the idle state.
        animator.AddState("giftBoxOpen").AnimateSprite("", (0, closed), (0.3f, open)).Animate("", Animator.Property.PositionY, (0, 0), (0.5f, 40)).Next = "giftBoxIdle";
        var finished = new List<string>();
        animator.OnStateFinished.AddListener(finished.Add);

        animator.Play("giftBoxIdle");
        ui.Host.Advance(0.5);
        Assert.Equal(1.1f, box.Transform.LocalScale.X, 2);
        animator.Play("giftBoxOpen");
        // Play applies the keys at time 0 at once, before another frame runs.
        Assert.Same(closed, box.Sprite);
        ui.Host.Advance(0.35);
        Assert.Same(open, box.Sprite);
        ui.Host.Advance(0.2);
        // 0.35 + 0.2 seconds is past the end at 0.5, so the idle state is running again. It
        // animates just the scale, so the position stays at the last key, 40.
        Assert.Equal(40, box.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal("giftBoxIdle", animator.CurrentStateName);
        // The idle state was replaced halfway through its loop and is not reported as finished.
        Assert.Equal(["giftBoxOpen"], finished);
        animator.Play("none"); // a state the scene has no motion for: nothing moves
        Assert.False(animator.IsPlaying);

        Random.InitState(7);
        var particles = ui.Add<ParticleEffect>("sparkles", Vector2.Zero, new Vector2(10, 10));
        particles.BurstCount = 12;
        // Equal limits give the whole burst one lifetime, so the particles end together and the
        // end can be tested at a known time.
        particles.MinLifetime = particles.MaxLifetime = 1f;
        particles.Play();
        ui.Host.Step();
        var drawn = ui.Drawn.Find("sparkles")!;
        Assert.Equal(12 * 6, drawn.Vertices.Count);
        ui.Host.Advance(0.5);
        var half = ui.Drawn.Find("sparkles")!;
        Assert.True(half.Vertices[0].Color.A < drawn.Vertices[0].Color.A);
        // With the 0.5 seconds before, this passes the lifetime of 1 second; the effect stops and
        // its draw step goes away.
        ui.Host.Advance(0.6);
        Assert.False(particles.IsPlaying);
        Assert.Null(ui.Drawn.Find("sparkles"));
    }
    // A frame keeps a graphic's draw step from the frame before when nothing it is made from changed; each change
    // below comes after such a frame, so a step kept too eagerly would show the old state.
    public static TheoryData<string> ChangesBetweenFrames => new()
    {
        "picture", "picture renamed", "tint", "group alpha", "moved", "parent moved", "resized", "fill amount",
        "image type", "renamed object", "text", "text colour", "hidden", "clip",
    };

    [Theory]
    [MemberData(nameof(ChangesBetweenFrames))]
    public void A_change_between_frames_shows_in_the_next_frame(string change)
    {
        using var ui = new UiHost();
        var panel = ui.Image("panel", new Vector2(-100, 0), new Vector2(300, 200), sprite: "panel");
        var image = ui.Image("ring", new Vector2(10, 0), new Vector2(80, 80), panel.Transform, sprite: "ring");
        image.Type = Image.ImageType.Filled;
        image.FillAmount = 0.5f;
        var label = ui.Text("label", "Your turn", new Vector2(0, -60), new Vector2(200, 30), panel.Transform);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        // Frames run before the change so that there are kept draw steps for it to make out of
        // date.
        ui.Host.Step(2);
        // Turns the screen's draw steps into one string, so that two frames can be compared whole.
        // Texture coordinates and vertex colours are not in it; a change that shows only there
        // would go unnoticed.
        string Describe(Rendering.DrawList list) => string.Join("; ", list.ScreenOps.Select(o =>
            $"{o.Name} {o.SpriteName} {o.Color} {o.Bounds} {o.Clip} {o.Text} {o.VisualText()} {o.Vertices.Count} {string.Join(",", o.Vertices.Select(v => v.Position))}"));
        var before = Describe(ui.Drawn);

        // There is no default case: a name added to the list above without a case here changes
        // nothing and fails at NotEqual.
        switch (change)
        {
            case "picture": image.Sprite = Sprite.Solid("ring-gold", Color.White); break;
            // The sprite stays the same object and only its name changes, so comparing references
            // would not notice it.
            case "picture renamed": image.Sprite!.Name = "ring-2"; break;
            case "tint": image.Color = new Color(1, 0, 0); break;
            case "group alpha": group.Alpha = 0.5f; break;
            case "moved": image.RectTransform.AnchoredPosition = new Vector2(30, 5); break;
            // The ring's own anchored position stays as it was; its place on screen changes
            // through the parent.
            case "parent moved": panel.RectTransform.AnchoredPosition = new Vector2(50, 0); break;
            case "resized": image.RectTransform.SizeDelta = new Vector2(60, 60); break;
            case "fill amount": image.FillAmount = 0.25f; break;
            case "image type": image.Type = Image.ImageType.Simple; break;
            case "renamed object": image.GameObject.Name = "ring-renamed"; break;
            case "text": label.Value = "Omar's turn"; break;
            case "text colour": label.Color = new Color(1, 1, 0); break;
            case "hidden": image.GameObject.SetActive(false); break;
            // The panel reaches 150 to the right of its centre and the moved ring spans 100 to
            // 180, so the new mask really cuts it.
            case "clip": panel.GameObject.AddComponent<RectMask2D>(); image.RectTransform.AnchoredPosition = new Vector2(140, 0); break;
        }
        ui.Host.Step();
        var after = Describe(ui.Drawn);
        Assert.NotEqual(before, after);

        // The kept steps must be exactly what a fresh world builds from the same scene state.
        foreach (var graphic in new Graphic[] { panel, image, label }) graphic.DrawOpCache = null;
        // The string in "after" was made before the caches were emptied, so this rebuild cannot
        // alter it. NotEqual shows that something changed; this shows that nothing out of date was
        // left beside it.
        Assert.Equal(Describe(Rendering.UiRendering.BuildDrawList(ui.Host.World)), after);
    }
}
