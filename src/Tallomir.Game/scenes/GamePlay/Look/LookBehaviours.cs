using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Scenes;

/// <summary>
/// Keeps a portrait round: whatever picture the seat is given (a download, the anonymous face) is swapped for its
/// round cut once, so it sits inside the round seat frame. Until there is a picture nothing is drawn: a picture
/// element without one would show as a white square.
/// </summary>
public sealed class RoundPortrait : MonoBehaviour
{
    private Image? image;
    private Sprite? shown;

    protected override void LateUpdate()
    {
        image ??= GetComponent<Image>();
        if (image == null) return;
        image.Enabled = image.Sprite != null;
        if (image.Sprite is not { } sprite || ReferenceEquals(sprite, shown)) return;
        shown = GameArt.Default.RoundPicture(sprite);
        image.Sprite = shown;
    }
}

/// <summary>
/// The seat's team mark beside its name: the chip of the seat's colour, so colour-blind players match seats to chips
/// by the chip's mark. The colour is read from the seat frame's tint, which the seat view sets.
/// </summary>
public sealed class TeamMark : MonoBehaviour
{
    public Image? frame;
    private Image? image;

    protected override void LateUpdate()
    {
        image ??= GetComponent<Image>();
        if (image == null || frame == null) return;
        var index = ColourIndex(frame.Color, GameArt.PlayersColor);
        image.Enabled = index >= 0;
        if (index >= 0) image.Sprite = GameArt.Default.Coins[index];
    }

    /// <summary>The index of the team colour equal to <paramref name="tint"/>, or -1 for none (a seat not yet coloured).</summary>
    public static int ColourIndex(Color tint, IReadOnlyList<Color> colours)
    {
        for (var i = 0; i < colours.Count; i++)
        {
            var c = colours[i];
            if (MathF.Abs(c.R - tint.R) < 0.01f && MathF.Abs(c.G - tint.G) < 0.01f && MathF.Abs(c.B - tint.B) < 0.01f) return i;
        }
        return -1;
    }
}

/// <summary>Turns a picture steadily (the reconnect spinner, the rays behind a won result).</summary>
public sealed class Spin : MonoBehaviour
{
    public float degreesPerSecond = -240f;

    protected override void Update() => Transform.LocalRotation += degreesPerSecond * Time.UnscaledDeltaTime;
}

/// <summary>Bobs the turn pointer up and down so the eye finds whose turn it is.</summary>
public sealed class Bob : MonoBehaviour
{
    private Vector2 home;
    private bool homeKnown;

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        if (!homeKnown)
        {
            home = rect.AnchoredPosition;
            homeKnown = true;
        }
        rect.AnchoredPosition = home + new Vector2(0, 5 * MathF.Sin(Time.GameTime * 5f));
    }
}

/// <summary>The result's banner follows the headline the popup shows: gold for a win, grey for a loss, blue for a draw.</summary>
public sealed class ResultBanner : MonoBehaviour
{
    private Text? win;
    private Text? lose;
    private Text? draw;

    public void Watch(Text win, Text lose, Text draw)
    {
        this.win = win;
        this.lose = lose;
        this.draw = draw;
    }

    protected override void LateUpdate()
    {
        if (GetComponent<Image>() is not { } image) return;
        var name = BannerFor(win?.GameObject.ActiveSelf == true, draw?.GameObject.ActiveSelf == true);
        if (image.Sprite?.Name != name) image.Sprite = GameArt.Default.Ui(name);
    }

    public static string BannerFor(bool won, bool draw) => won ? UiArt.BannerWin : draw ? UiArt.BannerDraw : UiArt.BannerLoss;
}

/// <summary>
/// Keeps the hand inside its tray: the cards stand a little apart while they fit, and overlap evenly when a bought
/// card or two make the hand longer than the tray.
/// </summary>
public sealed class HandFit : MonoBehaviour
{
    public float cardWidth = GamePlayLook.HandCardSize.X;
    public float gap = 6f;
    public float margin = 12f;

    protected override void LateUpdate()
    {
        if (GetComponent<HorizontalLayoutGroup>() is not { } layout || GetComponent<RectTransform>() is not { } rect) return;
        var count = Transform.Children.Count(c => c.GameObject.ActiveSelf);
        layout.Spacing = SpacingFor(count, rect.Rect.Width - 2 * margin, cardWidth, gap);
    }

    /// <summary>The space between neighbouring cards (below zero: their overlap) for a count of cards to fit a width.</summary>
    public static float SpacingFor(int count, float width, float cardWidth, float gap) =>
        count < 2 ? gap : MathF.Min(gap, (width - count * cardWidth) / (count - 1));
}

/// <summary>Takes a click on a window's face, so it does not reach the backdrop behind, which closes the window.</summary>
public sealed class SwallowClicks : MonoBehaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) { }
}
