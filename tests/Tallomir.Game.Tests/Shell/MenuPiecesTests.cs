using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using Tallomir.Game.Tests.Presentation;

namespace Tallomir.Game.Tests.Shell;

/// <summary>The menu's small pieces: the record's figures, the flying coins, the help pages, the picture row and its snapping.</summary>
[Collection(PresentationStatics.Name)]
public sealed class MenuPiecesTests
{
    [Theory]
    [InlineData(0, 0, "0%")]
    [InlineData(1, 0, "100.0%")]
    [InlineData(2, 1, "66.7%")]
    [InlineData(1, 2, "33.3%")]
    [InlineData(0, 5, "0.0%")]
    public void The_win_rate_has_one_decimal_and_no_match_reads_zero(int wins, int loses, string shown) =>
        Assert.Equal(shown, UIManagerMainMenu.WinRate(wins, loses));

    [Fact]
    public void Arabic_indic_digits_become_ascii_and_nothing_else_changes() =>
        Assert.Equal("Guest0123456789 نور", UIManagerMainMenu.AsciiDigits("Guest٠١٢٣٤٥٦٧٨٩ نور"));

    [Theory]
    [InlineData(100, 20)]
    [InlineData(1000, 30)]
    [InlineData(500, 25)]
    [InlineData(0, 20)]
    public void A_twentieth_of_the_win_flies_between_twenty_and_thirty_coins(int won, int coins) =>
        Assert.Equal(coins, UIManagerMainMenu.FlyingCoins(won));

    [Fact]
    public void Three_help_pages_show_next_and_back_where_there_is_a_page_to_turn_to()
    {
        using var game = new PresentationHost();
        Localization.CurrentLanguageSet = Localization.EnglishSet;
        var root = new GameObject("Help");
        root.AddComponent<RectTransform>();
        var panel = new GameObject("HelpPanel");
        panel.Transform.SetParent(root.Transform);
        var page = panel.AddComponent<Image>();
        Button Arrow(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(panel.Transform);
            return go.AddComponent<Button>();
        }
        var next = Arrow("next");
        var back = Arrow("back");
        var pages = Enumerable.Range(0, 3).Select(i => Sprite.Solid("page" + i, Color.White)).ToList<Sprite?>();
        var help = root.AddComponent<HelpScreenUIController>();
        help.helpPagesEn = pages;
        help.helpPagesAr = [pages[2], pages[1], pages[0]];
        game.Host.Step();

        (bool Next, bool Back, Sprite? Page) State() => (next.GameObject.ActiveSelf, back.GameObject.ActiveSelf, page.Sprite);
        Assert.Equal((true, false, pages[0]), State());
        next.OnClick.Invoke();
        next.OnClick.Invoke();
        Assert.Equal((false, true, pages[2]), State());
        back.OnClick.Invoke();
        Assert.Equal((true, true, pages[1]), State());

        // Opened again in the other language: the same page number in its pictures.
        Localization.CurrentLanguageSet = Localization.ArabicSet;
        help.InitializeRead();
        Assert.Equal((true, true, pages[1]), State());
        back.OnClick.Invoke();
        Assert.Equal((true, false, pages[2]), State());
    }

    [Fact]
    public void The_picture_row_keeps_each_pictures_shape_with_quarter_margins_and_eighth_gaps()
    {
        var (items, width) = MenuScrollViewController.Layout(800, [(100f, 2f), (100f, 1f)]);
        Assert.Equal([(200f, 200f), (100f, 500f)], items);
        Assert.Equal(800f, width);
    }

    [Theory]
    [InlineData(-450f, 0f, -600f, -600f)]      // moved left from 0: the next whole item on the left
    [InlineData(-450f, -600f, -400f, -400f)]   // moved right from -600: the whole item on the right
    [InlineData(-1500f, -1200f, null, -1400f)] // beyond the end: no glide, the bound is the last snap
    [InlineData(120f, 0f, null, 0f)]           // beyond the start
    [InlineData(-1400f, -1200f, null, -1400f)] // the minimum itself lies outside
    [InlineData(0f, -200f, 0f, 0f)]            // the maximum itself lies inside
    public void A_released_row_glides_to_a_whole_item_within_its_bounds(float x, float lastPos, float? target, float last)
    {
        var (to, stored) = SnappingScroll.SnapTarget(x, lastPos, 200, -1400, 0);
        Assert.Equal(target, to);
        Assert.Equal(last, stored);
    }

    [Fact]
    public void A_released_row_moves_four_units_a_step_until_it_is_on_the_item()
    {
        using var game = new PresentationHost();
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.AnchoredPosition = new Vector2(-450, 0);
        var snap = content.GameObject.AddComponent<SnappingScroll>();
        game.Host.Step();
        // The finger lifted in the last frame, as the scroll view reports its last change.
        game.Host.PointerDown(5, 5);
        game.Host.PointerUp();
        snap.OnValueChanged();
        Assert.True(snap.isSnapping);
        game.Host.Until(() => !snap.isSnapping, 10, "the glide");
        Assert.Equal(-600f, content.AnchoredPosition.X);
        Assert.Equal(-600f, snap.lastPos);
    }

    [Fact]
    public void Every_tip_comes_up_in_time_one_every_five_seconds_of_game_time()
    {
        using var game = new PresentationHost();
        Tallomir.Engine.Random.InitState(3);
        var text = new GameObject("Tip").AddComponent<Text>();
        var tips = text.GameObject.AddComponent<UITipsDisplay>();
        game.Host.Step();
        var seen = new HashSet<string> { tips.shownKey };
        var changes = 0;
        var last = text.Value;
        for (var second = 0; second < 300; second++)
        {
            game.Host.Advance(1);
            if (text.Value != last || tips.shownKey != "") seen.Add(tips.shownKey);
            if (text.Value != last) changes++;
            last = text.Value;
        }
        Assert.Equal(tips.tips.ToHashSet(), seen);
        Assert.Equal(Localization.Get(tips.shownKey), text.Value);
        // About one new tip every five seconds (some come twice in a row and do not show as a change).
        Assert.InRange(changes, 30, 60);
    }
}
