using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Scenes;

/// <summary>
/// Every look of the match screen in one place: colours, sizes, places and pictures. The composition (which
/// objects, in which order, wired to what) stays in <see cref="GamePlaySceneBuilder"/>; changing the look means
/// changing this class only. Places are in the 1280x720 reference, y up, offsets from an anchor of the parent.
/// </summary>
public static class GamePlayLook
{
    public static readonly Vector2 Reference = new(1280, 720);

    public static readonly Color Felt = Color.FromHex("#0E4D3A");
    public static readonly Color Panel = Color.White;
    public static readonly Color PanelLight = Color.White;
    public static readonly Color Ink = Color.FromHex("#2A1A05");
    public static readonly Color Paper = Palette.ToColor(Palette.Cream);
    public static readonly Color Gold = Palette.ToColor(Palette.Gold);
    public static readonly Color ButtonFace = Color.White;
    public static readonly Color Dim = new(0, 0, 0, 0.6f);
    public static readonly Color Muted = Color.FromHex("#C9BFA8");

    /// <summary>A tile of the player's record on the details panel.</summary>
    public static readonly Color Tile = Color.FromHex("#0B1A14B3");

    /// <summary>The wins and the losses of a record's bar.</summary>
    public static readonly Color WinShare = Color.FromHex("#4CC27A");
    public static readonly Color LossShare = Color.FromHex("#B8423A");

    /// <summary>The empty part of a progress bar.</summary>
    public static readonly Color BarTrack = Color.FromHex("#0B1A14");

    /// <summary>The details of one player, opened from a seat's picture.</summary>
    public static readonly Vector2 DetailsSize = new(560, 360);

    /// <summary>The next-turn panel in the free corner between the voice buttons and the local seat.</summary>
    public static readonly Vector2 NextTurnSize = new(236, 84);
    public static readonly Vector2 NextTurnPlace = new(134, 150);

    /// <summary>Border colours of the seats by colour index: the chips' colours.</summary>
    public static Color[] SeatColours => GameArt.PlayersColor;

    // The board: scaled to leave the bottom strip to the hand, a little right of centre for the left seats' bubbles.
    public const float BoardScale = 0.78f;
    public static readonly Vector2 BoardCentre = new(0, 82);
    public const float BoardFrameMargin = 16f;

    // The seat: the name plate is the seat's own rectangle; frame, last card and bubble sit around it.
    public static readonly Vector2 SeatSize = new(176, 38);
    public static readonly Vector2 FrameSize = new(100, 100);
    public static Vector2 PictureSize => FrameSize * UiArt.SeatPictureScale;
    public static readonly Vector2 FrameOffset = new(-34, 62);
    public static readonly Vector2 LastCardSize = new(44, 61);
    public static readonly Vector2 LastCardOffset = new(58, 68);
    public static readonly Vector2 PointerSize = new(40, 34);
    public static readonly Vector2 PointerOffset = new(-34, 134);
    public static readonly Vector2 BubbleSize = new(210, 74);
    public static readonly Vector2 BubbleOffset = new(150, 120);

    public static readonly Vector2 HandCardSize = new(98, 137);
    public static readonly Vector2 HandPanelSize = new(760, 150);
    public static readonly Vector2 HandCentre = new(640, 78);

    /// <summary>The turn ring laid under the portrait of the seat whose turn it is.</summary>
    public static Vector2 TimerRingSize => PictureSize * UiArt.TimerRingOverPicture;

    /// <summary>How much the turn ring, stretched over the portrait, reaches past it.</summary>
    public static Vector2 TimerRingOutset => TimerRingSize - PictureSize;

    /// <summary>Where each seat view sits, from the bottom-left corner: view 0 (this device) bottom left, then round the board.</summary>
    public static readonly Vector2[] SeatPlaces = [new(150, 250), new(150, 520), new(1100, 520), new(1100, 250)];

    /// <summary>Seats on the right mirror their pieces so the bubble and the last card face the board.</summary>
    public static bool IsRightSeat(int index) => SeatPlaces[index].X > Reference.X / 2;

    public static Vector2 Mirror(Vector2 offset, int seatIndex) => IsRightSeat(seatIndex) ? offset with { X = -offset.X } : offset;

    public static readonly Vector2 PileSize = new(84, 117);
    public static readonly Vector2 PilePlace = new(1100, 92);

    public static readonly Vector2 CoinsPlace = new(120, 690);
    public static readonly Vector2 CoinsSize = new(200, 48);
    public static readonly Vector2 RoundButtonSize = new(58, 58);
    public static readonly Vector2 FirstButtonPlace = new(1240, 686);
    public const float ButtonStep = 66f;

    public const int NameFontSize = 18;
    public const int BodyFontSize = 20;
    public const int TitleFontSize = 38;

    /// <summary>The emoji pictures, named as chat messages name them (the bots' four among them).</summary>
    public static Sprite[] Emojis() => GameArt.Default.Emoji;

    public static Sprite Ui(string name) => GameArt.Default.Ui(name);

    /// <summary>The portrait of a seat with nobody's picture yet: a grey head and shoulders.</summary>
    public static Sprite Anonymous() => anonymous.Value;

    private static readonly Lazy<Sprite> anonymous = new(() => Sprite.Create(Texture2D.Procedural(96, 96, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        if (Vector2.Distance(p, new Vector2(48, 36)) < 18) return Color.FromHex("#E4E8E6");
        if (y > 58 && Vector2.Distance(p, new Vector2(48, 100)) < 40) return Color.FromHex("#E4E8E6");
        return Color.FromHex("#7E8C86");
    }, "anonymous"), "anonymous"));

    public static Sprite PointerArrow() => Ui(UiArt.TurnPointer);

    public static Sprite Coin() => Ui(UiArt.Coin);
}
