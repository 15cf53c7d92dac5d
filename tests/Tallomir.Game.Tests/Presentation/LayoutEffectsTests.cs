/*
 * Checks small visual and housekeeping components, each in a PresentationHost whose clock moves
 * only when the test steps it, at 60 frames a second. A test builds the objects, fills the
 * component's public fields before the first step so that its start code sees them, then advances
 * frames or seconds and reads back colours, rectangles or destroyed objects. Tests with random
 * behaviour seed the engine's generator first, and those that change the static device model put
 * it back.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

[Collection(PresentationStatics.Name)]
public sealed class LayoutEffectsTests
{
    private static (GameObject Go, Image Image) ImageObject(string name)
    {
        var go = new GameObject(name);
        return (go, go.AddComponent<Image>());
    }

    [Fact]
    public void Background_rests_a_minute_fades_out_in_38_frames_changes_picture_and_fades_back_in()
    {
        using var game = new PresentationHost();
        // A fixed seed makes the run repeatable. The full name keeps this apart from
        // System.Random.
        Tallomir.Engine.Random.InitState(3);
        var (go, image) = ImageObject("bg");
        var fader = go.AddComponent<BackgroundFader>();
        fader.images = [Sprite.Solid("a", Color.Red), Sprite.Solid("b", Color.Blue)];
        game.Host.Step();
        Assert.Equal(Color.White.WithAlpha(0.75f), image.Color);
        Assert.NotNull(image.Sprite);

        game.Host.Advance(59.9);
        Assert.Equal(0.75f, image.Color.A);
        game.Host.Until(() => image.Color.A < 0.75f, maxSeconds: 0.5, what: "the fade to begin");
        // The upper bound leaves three frames of slack, 3 / 60 = 0.05 seconds.
        Assert.InRange(Time.GameTime, 60f, 60.05f);

        // Starts at 1 because the wait above ended on a frame that had already lowered the alpha.
        // The fade takes about 0.02 a frame: 0.75 / 0.02 = 37.5, so the 38th frame reaches zero.
        var framesOut = 1;
        while (image.Color.A > 0f) { game.Host.Step(); framesOut++; }
        Assert.Equal(38, framesOut);
        Assert.Equal(1, fader.state);
        var framesIn = 0;
        // State 1 lasts as long as the fade back in, so leaving it marks the start of the next
        // rest.
        while (fader.state == 1) { game.Host.Step(); framesIn++; }
        Assert.Equal(0.75f, image.Color.A, 3);
        // The way up may take 37 or 38 frames, since 0.75 is not a whole number of steps.
        Assert.InRange(framesIn, 37, 38);

        // Then it rests again for a whole minute.
        var restStart = Time.GameTime;
        game.Host.Until(() => image.Color.A < 0.75f, maxSeconds: 61, what: "the second fade");
        Assert.InRange(Time.GameTime - restStart, 60f, 60.05f);
    }

    [Fact]
    public void Background_with_one_picture_still_fades_out_and_in_showing_it_again()
    {
        using var game = new PresentationHost();
        var (go, image) = ImageObject("bg");
        var only = Sprite.Solid("only", Color.Green);
        go.AddComponent<BackgroundFader>().images = [only];
        game.Host.Step();

        var lowest = 1f;
        // 61.5 x 60 = 3690 frames: a 60 second rest plus 90 frames, enough for two fades of about
        // 38 frames each.
        for (var i = 0; i < (int)(61.5 * 60); i++)
        {
            game.Host.Step();
            lowest = Math.Min(lowest, image.Color.A);
        }
        // The final picture and alpha equal those at the start, so only the lowest alpha seen
        // proves that a fade took place.
        Assert.Equal(0f, lowest);
        Assert.Equal(0.75f, image.Color.A, 3);
        Assert.Same(only, image.Sprite);
    }

    [Fact]
    public void A_pulse_waits_at_least_a_fifth_of_a_second_then_swings_between_clear_and_opaque()
    {
        using var game = new PresentationHost();
        // The delay is random, so several seeds are tried to sample its range.
        for (var seed = 0; seed < 5; seed++)
        {
            Tallomir.Engine.Random.InitState(seed);
            var (go, image) = ImageObject("beat" + seed);
            var beat = go.AddComponent<BeatEffect>();
            var start = Time.GameTime;
            game.Host.Step();
            game.Host.Until(() => !beat.isOff, maxSeconds: 1.3, what: "the pulse to start");
            Assert.InRange(Time.GameTime - start, 0.2f, 1.22f);

            var alphas = new List<float>();
            // 150 frames are 2.5 seconds, long enough to meet both ends of the swing. Two decimals
            // are compared because a frame may fall just beside the exact peak.
            for (var i = 0; i < 150; i++) { game.Host.Step(); alphas.Add(image.Color.A); }
            Assert.Equal(0f, alphas.Min(), 2);
            Assert.Equal(1f, alphas.Max(), 2);
            // Removed so that earlier pulses do not keep running in the next round, which shares
            // the same host.
            EngineObject.Destroy(go);
        }
    }

    [Fact]
    public void The_splash_tint_waits_then_goes_once_round_the_wheel_in_about_a_hundred_frames()
    {
        using var game = new PresentationHost();
        var (go, image) = ImageObject("splash");
        image.Color = new Color(1f, 0.2f, 0.2f);
        var tint = go.AddComponent<SplashTintAnimator>();
        game.Host.Step();
        game.Host.Advance(0.25);
        Assert.False(tint.animate);
        // While it waits, the tint leaves the image's own colour alone.
        Assert.Equal(new Color(1f, 0.2f, 0.2f), image.Color);

        game.Host.Until(() => tint.animate, maxSeconds: 0.2);
        // One more step lets the animation set its first hue before that is taken as the starting
        // point.
        game.Host.Step();
        var startHue = tint.h;
        game.Host.Step(100);
        // One turn takes 100 frames, so after that many the hue is back where it began, to two
        // decimals.
        Assert.Equal(startHue, tint.h, 2);
        Assert.Equal(0.5f, tint.s);
        Assert.Equal(1f, image.Color.A);
        var (_, saturation, _) = SplashTintAnimator.ToHsv(image.Color);
        // The starting colour (1, 0.2, 0.2) has a saturation of (1 - 0.2) / 1 = 0.8, so reading
        // 0.5 from the image shows that the tint replaced it.
        Assert.Equal(0.5f, saturation, 3);
    }

    /// <summary>
    /// The inset needs both conditions. The Pixel has the same tall screen but is the wrong model,
    /// and iPhone8,1 is an iPhone whose screen ratio is only 1334 / 750 = 1.78, against 2.17 for
    /// the first case.
    /// </summary>
    [Theory]
    // model, width, height, panel, expected offset min y, offset max y
    [InlineData("iPhone10,3", 1125, 2436, SafeAreaManager.PanelType.SafeAreaPanel, 60f, -60f)]
    [InlineData("Pixel 7", 1125, 2436, SafeAreaManager.PanelType.SafeAreaPanel, 0f, 0f)]
    [InlineData("iPhone8,1", 750, 1334, SafeAreaManager.PanelType.SafeAreaPanel, 0f, 0f)]
    public void A_safe_area_panel_is_inset_by_60_only_on_a_tall_notched_phone(
        string model, int width, int height, SafeAreaManager.PanelType type, float bottom, float top)
    {
        using var game = new PresentationHost();
        // Screen size and model are set before the panel exists, because the component works out
        // its inset when it starts.
        game.Host.Resize(width, height);
        PlatformInfo.DeviceModel = model;
        new GameObject("canvas").AddComponent<Canvas>();
        var panel = new GameObject("panel");
        var rect = panel.AddComponent<RectTransform>();
        panel.AddComponent<SafeAreaManager>().panelType = type;
        game.Host.Step();

        // A positive minimum lifts the bottom edge and a negative maximum lowers the top edge, so
        // both move inwards.
        Assert.Equal(new Vector2(0, bottom), rect.OffsetMin);
        Assert.Equal(new Vector2(0, top), rect.OffsetMax);
        // The model is static and would otherwise carry over into later tests.
        PlatformInfo.DeviceModel = "desktop";
    }

    [Fact]
    public void A_full_screen_panel_takes_the_screen_size_in_canvas_units()
    {
        using var game = new PresentationHost();
        game.Host.Resize(1125, 2436);
        PlatformInfo.DeviceModel = "iPhone10,3";
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.ScaleFactor = 1.5f;
        var panel = new GameObject("panel");
        var rect = panel.AddComponent<RectTransform>();
        panel.AddComponent<SafeAreaManager>().panelType = SafeAreaManager.PanelType.FullScreenPanel;
        game.Host.Step();

        // Pixels divided by the canvas scale: 1125 / 1.5 = 750 and 2436 / 1.5 = 1624.
        Assert.Equal(new Vector2(750, 1624), rect.Size);
        PlatformInfo.DeviceModel = "desktop";
    }

    [Fact]
    public void The_canvas_toggle_is_in_camera_space_for_one_frame_then_world_space()
    {
        using var game = new PresentationHost();
        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        var adjust = go.AddComponent<CanvasAdjustment>();
        game.Host.Step();

        adjust.Adjust();
        // Read before any step: the switch to camera space happens inside the call, while the
        // return to world space waits for the next frame.
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        game.Host.Step();
        Assert.Equal(RenderMode.WorldSpace, canvas.RenderMode);
    }

    [Fact]
    public void Housekeeping_keeps_destroys_and_times_out_objects()
    {
        using var game = new PresentationHost();
        // An empty scene, so loading it only clears away the old objects and shows which of them
        // survive.
        SceneManager.Register("presentation-next", _ => { });
        var kept = new GameObject("kept");
        kept.AddComponent<DoNotDistroy>();
        var scaffold = new GameObject("scaffold");
        scaffold.AddComponent<DestroyOnStart>();
        var ar = new GameObject("ar");
        var cam = new GameObject("cam");
        // The camera sits on a child, so the component has to search below its own object to hand
        // over the texture.
        cam.Transform.SetParent(ar.Transform);
        var camera = cam.AddComponent<Camera>();
        var target = new RenderTexture(64, 64, "ar");
        ar.AddComponent<ARInitDestroyer>().texture = target;
        game.Host.Step();

        Assert.True(scaffold.IsDestroyed);
        Assert.Same(target, camera.TargetTexture);
        SceneManager.LoadScene("presentation-next");
        Assert.False(kept.IsDestroyed);

        // A second object without texture or camera must time out just the same. Its life is about
        // six seconds: still there after 5.9, gone after 6.1.
        var ar2 = new GameObject("ar2");
        ar2.AddComponent<ARInitDestroyer>();
        game.Host.Step();
        game.Host.Advance(5.9);
        Assert.False(ar2.IsDestroyed);
        game.Host.Advance(0.2);
        Assert.True(ar2.IsDestroyed);
    }

    [Fact]
    public void Removing_prefs_wipes_the_store_and_the_protected_passwords()
    {
        using var game = new PresentationHost(store =>
        {
            store.SetInt("SoundSettings", 0);
            store.SetString("PlayfabEmail", "a@b.example");
        });
        // Passwords are held by Credentials, outside the preference store, so emptying the store
        // alone would leave them behind.
        Credentials.Set("PlayfabPassword", "s3cret-pass");
        Credentials.Set("ThisIsGuest", "guest-pass");
        new GameObject("wipe").AddComponent<RemovePrefs>();
        game.Host.Step();

        Assert.Empty(game.Store.Keys);
        Assert.False(Credentials.Has("PlayfabPassword"));
        Assert.False(Credentials.Has("ThisIsGuest"));
    }

    [Fact]
    public void Each_enable_of_the_sorting_shift_moves_its_sprites_30_orders_down()
    {
        using var game = new PresentationHost();
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        b.SortingOrder = 5;
        var go = new GameObject("shift");
        // Kept inactive until the sprites are assigned, so that the first activation already
        // counts as a shift.
        go.SetActive(false);
        go.AddComponent<SceneSortlayerModifier>().spritesToChange = [a, b];

        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);

        // Disabling does not undo a shift, so two activations add up: 0 - 60 = -60 and 5 - 60 =
        // -55.
        Assert.Equal((-60, -55), (a.SortingOrder, b.SortingOrder));
    }
}
