/*
 * Lays out the whole player once, then leaves its motion to closures. Build creates the canvas and
 * the HouseVideoPlayer on it, then walks the video's timeline: each entry gets a hidden group of
 * pictures and an Action<float> from the matching scene method, stored with its begin and end
 * times in the player's scenes list. Each action takes the scene's progress, read as 0 at its
 * start and 1 at its end, and sets positions, angles and opacities from that number alone. No
 * state carries over between calls, so a scene can be posed at any moment in any order.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rewards;
using Tallomir.Game.Shell;
using Tallomir.Services.Client.Ads;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The house video player: a canvas of its own over the game, the felt, a stage on which each scene of the video
/// moves (the title card, a hand of cards, a corner of the board, a line of chips, a rain of coins), the caption
/// under it, the house tag and the seconds left along the top, and the skip button.
/// </summary>
public static class VideoPlayerBuilder
{
    /// <summary>
    /// Pictures in the scenes are placed from the stage's centre, so x runs from -450 to 450 and y
    /// from -190 to 190, upwards. Changing this size means checking the offsets in the scene
    /// methods, which are fixed numbers.
    /// </summary>
    private static readonly Vector2 Stage = new(900, 380);

    public static HouseVideoPlayer Build(AdsPlayback playback)
    {
        var rtl = Localization.IsArabicActive;
        var pictures = ShellPictures.Default;
        var root = Widgets.Canvas(HouseVideoPlayer.ObjectName, sortingOrder: 900);
        var player = root.GameObject.AddComponent<HouseVideoPlayer>();
        player.playback = playback;
        var felt = Widgets.Background(root, 1);
        // Presses that miss the skip button land on the felt instead of reaching the game beneath.
        felt.RaycastTarget = true;
        Widgets.Picture(Widgets.Fill(root, "Shade"), pictures.Dim, new Color(1, 1, 1, 0.35f));

        // Mirrors the layout for right-to-left reading. Left to right, the tag hangs 120 in from
        // the left edge and the countdown 150 in from the right; with start 1 and sign -1 they
        // swap sides. The skip button shares the countdown's side.
        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        var tag = Widgets.Box(root, "HouseTag", new Vector2(start, 1f), new Vector2(sign * 120, -44), new Vector2(200, 48));
        Widgets.Picture(tag, pictures.Pill, sliced: true);
        Widgets.Label(Widgets.Fill(tag, "Text", 6), RewardsText.Get(RewardsText.HouseAd), 22, Widgets.GoldText, bold: true);
        var count = Widgets.Box(root, "Countdown", new Vector2(1f - start, 1f), new Vector2(-sign * 150, -44), new Vector2(260, 48));
        Widgets.Picture(count, pictures.Pill, sliced: true);
        player.countdown = Widgets.Label(Widgets.Fill(count, "Text", 6), "", 22, Widgets.TextLight, bold: true);

        var stage = Widgets.Box(root, "Stage", new Vector2(0.5f, 0.5f), new Vector2(0, 30), Stage);
        foreach (var (scene, begin, end) in HouseVideos.Timeline(playback.View.Video, playback.View.LengthSeconds))
        {
            // The group is named after the scene's kind, so two scenes of one kind share a name;
            // the scenes list, not the name, tells them apart.
            var group = Widgets.Fill(stage, scene.Kind.ToString());
            // A kind without an arm of its own plays the coin rain, so a new kind needs an arm
            // here to look different.
            var animate = scene.Kind switch
            {
                HouseVideos.SceneKind.Title => TitleScene(group),
                HouseVideos.SceneKind.Hand => HandScene(group, scene.Card),
                HouseVideos.SceneKind.Board => BoardScene(group, scene.Card, rtl ? -1f : 1f),
                HouseVideos.SceneKind.Line => LineScene(group, rtl ? -1f : 1f),
                _ => CoinScene(group),
            };
            group.GameObject.SetActive(false);
            player.scenes.Add((begin, end, group.GameObject, HouseVideoPlayer.Caption(scene), animate));
        }

        var band = Widgets.Box(root, "CaptionBand", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(1000, 70));
        Widgets.Picture(band, pictures.Pill, sliced: true);
        player.caption = Widgets.Label(Widgets.Fill(band, "Text", 8), "", 30, Widgets.TextLight, bold: true);

        player.skipButton = Widgets.Button(root, "Skip", new Vector2(1f - start, 0f), new Vector2(-sign * 130, 40), new Vector2(210, 56), "", player.Skip, gold: false);
        player.skipLabel = Widgets.Label(Widgets.Fill(player.skipButton.RectTransform, "Label", 6), "", 22, Widgets.TextLight, bold: true);
        player.skipButton.Interactable = false;
        return player;
    }

    private static Action<float> TitleScene(RectTransform group)
    {
        var word = ShellPictures.Default.Word(Localization.Get(LEKeys.ApplicationName), 88, title: true);
        var title = Widgets.Picture(group, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 40), word.Size * 0.9f, word, preserveAspect: true);
        var cards = new[] { "1-red-heart", "k-tree", "q-caroh" }
            .Select((c, i) => Widgets.Picture(group, "Card" + i, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 110, -110), new Vector2(86, 120), GameArt.Default.HandCard(c), preserveAspect: true))
            .ToArray();
        return t =>
        {
            // Reaches 1 at a third of the scene, with the title then at full size and opacity.
            var grow = Ease(Math.Clamp(t * 3, 0, 1));
            title.Transform.LocalScale = Vector3.One * (0.6f + 0.4f * grow);
            title.Alpha = grow;
            for (var i = 0; i < cards.Length; i++)
            {
                // Each card starts 0.25 / 3 of the scene after the one before: they begin at about
                // 0.13, 0.22 and 0.3, and the last settles at about 0.63.
                var k = Ease(Math.Clamp(t * 3 - 0.4f - i * 0.25f, 0, 1));
                cards[i].Alpha = k;
                cards[i].RectTransform.LocalEulerZ((i - 1) * 12f * k);
            }
        };
    }

    private static Action<float> HandScene(RectTransform group, string highlight)
    {
        var names = new List<string> { "7-caroh", "10-black-heart", "q-red-heart", "3-tree", "k-caroh" };
        // The highlighted card takes the middle place. The lift and the fan's offsets below also
        // count index 2 as the middle, so the hand must stay at five cards.
        if (highlight.Length > 0) names[2] = highlight;
        var cards = names.Select((c, i) => Widgets.Picture(group, "Card" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 168),
            GameArt.Default.HandCard(c), preserveAspect: true)).ToArray();
        return t =>
        {
            var fan = Ease(Math.Clamp(t * 2.5f, 0, 1));
            for (var i = 0; i < cards.Length; i++)
            {
                var offset = i - 2;
                // Starts at 0.48 of the scene, after the fan has finished opening at 0.4, and
                // reaches the full 40 at 0.88. Without a highlight nothing rises.
                var lift = highlight.Length > 0 && i == 2 ? Ease(Math.Clamp(t * 2.5f - 1.2f, 0, 1)) * 40 : 0;
                cards[i].RectTransform.AnchoredPosition = new Vector2(offset * 110 * fan, -Math.Abs(offset) * 18 * fan + lift);
                cards[i].RectTransform.LocalEulerZ(-offset * 9 * fan);
            }
        };
    }

    private static Action<float> BoardScene(RectTransform group, string jack, float side)
    {
        var board = BoardPictures.Default;
        const int n = 5;
        var cells = new List<Image>();
        var chips = new List<Image>();
        // Row by row, so a cell's index in the lists is r * 5 + c; the order array below relies on
        // this, as 12 is row 2, column 2, the centre.
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
            {
                var name = Tallomir.Rules.BoardMap.CardAt(r, c);
                var sprite = board.Cards.FirstOrDefault(s => s.Name == name) ?? board.Cards[0];
                var at = new Vector2((c - 2) * 64, (2 - r) * 70);
                cells.Add(Widgets.Picture(group, $"Cell {r} {c}", new Vector2(0.5f, 0.5f), at, new Vector2(58, 64), sprite, preserveAspect: true));
                chips.Add(Widgets.Picture(group, $"Chip {r} {c}", new Vector2(0.5f, 0.5f), at, new Vector2(44, 44), board.Coins[(r + c) % 2]));
            }
        var hand = Widgets.Picture(group, "Played", new Vector2(0.5f, 0.5f), new Vector2(side * 330, -40), new Vector2(110, 154),
            GameArt.Default.HandCard(jack.Length > 0 ? jack : "9-caroh"), preserveAspect: true);
        // Chips arrive one by one, in a fixed order that looks like play.
        int[] order = [6, 18, 12, 2, 22, 8, 16, 11, 13, 1];
        return t =>
        {
            for (var i = 0; i < chips.Count; i++)
            {
                // Gives the chip's turn, or -1 for a cell that never gets one. With ten turns,
                // turn k shows once t * 15 passes k: the first at once, the last after 0.6.
                var k = Array.IndexOf(order, i);
                // All of them down within the first two thirds of the scene.
                var shown = k >= 0 && t * 1.5f * order.Length > k;
                // A black jack's scene ends with a chip taken away again.
                if (jack.StartsWith("j-t", StringComparison.Ordinal) && i == order[2] && t > 0.85f) shown = false;
                chips[i].Alpha = shown ? 1 : 0;
            }
            hand.Alpha = 1 - Math.Clamp((t - 0.8f) * 5, 0, 1);
            // Slides 40 towards the board during the first half, then rests until it fades over
            // the last fifth.
            hand.RectTransform.AnchoredPosition = new Vector2(side * (330 - 40 * Ease(Math.Clamp(t * 2, 0, 1))), -40);
        };
    }

    private static Action<float> LineScene(RectTransform group, float side)
    {
        var board = BoardPictures.Default;
        // The line fills in reading order.
        var chips = Enumerable.Range(0, 5).Select(i => Widgets.Picture(group, "Chip" + i, new Vector2(0.5f, 0.5f), new Vector2(side * (i - 2) * 120, 0),
            new Vector2(96, 96), board.Coins[0])).ToArray();
        var glow = Widgets.Picture(group, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 200), RewardsPictures.Glow);
        return t =>
        {
            for (var i = 0; i < chips.Length; i++)
            {
                // Chip i starts falling at i * 0.1 and takes a sixth of the scene, so the fifth
                // lands at about 0.57, before the sprites change and the glow rises at 0.7.
                var k = Ease(Math.Clamp(t * 6 - i * 0.6f, 0, 1));
                chips[i].Alpha = k;
                chips[i].RectTransform.AnchoredPosition = new Vector2(side * (i - 2) * 120, 120 * (1 - k));
                chips[i].Sprite = t > 0.7f ? board.Dollers[0] : board.Coins[0];
            }
            glow.Alpha = Math.Clamp((t - 0.7f) * 4, 0, 1);
        };
    }

    private static Action<float> CoinScene(RectTransform group)
    {
        var pictures = ShellPictures.Default;
        var rain = Enumerable.Range(0, 14).Select(i => Widgets.Picture(group, "Coin" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), pictures.Coin)).ToArray();
        var word = pictures.Word(Localization.Get(LEKeys.ApplicationName), 64, title: true);
        var title = Widgets.Picture(group, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 20), word.Size * 0.8f, word, preserveAspect: true);
        return t =>
        {
            for (var i = 0; i < rain.Length; i++)
            {
                // Keeps the fraction only, so a coin that reaches the bottom restarts at the top,
                // 2.2 falls per scene. The 0.137 step spreads the coins out: at t = 0.5 coin 1 has
                // 1.237, phase 0.237, height about 105.
                var phase = (t * 2.2f + i * 0.137f) % 1f;
                rain[i].RectTransform.AnchoredPosition = new Vector2((i - 6.5f) * 64, 200 - phase * 400);
                rain[i].Alpha = 1 - phase * 0.6f;
            }
            // Three full pulses of 5 percent either way, ending at normal size.
            title.Transform.LocalScale = Vector3.One * (1f + 0.05f * MathF.Sin(t * MathF.PI * 6));
        };
    }

    /// <summary>
    /// Fast at first, slowing to a stop: 0.5 gives 0.75. Callers clamp to 0..1 first, because past
    /// 1 the curve turns back and Ease(2) is 0 again.
    /// </summary>
    private static float Ease(float t) => 1 - (1 - t) * (1 - t);

    /// <summary>
    /// Sets the angle outright rather than adding to it, so calling it every frame doesn't build up
    /// a spin.
    /// </summary>
    private static void LocalEulerZ(this RectTransform rect, float degrees) => rect.LocalRotation = degrees;
}
