using System.Numerics;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The pictures of the match screen that ship as PNG files under <c>assets/ui/</c> and <c>assets/emoji/</c>: icons,
/// panels and buttons, the seat's pieces, the result banners and the emoji. The asset tool paints them at these
/// sizes; <see cref="GameArt"/> loads them under these names and gives the sliced ones their borders.
/// Icons are white so a button can tint them; panels, buttons and bubbles are drawn at one canvas unit per pixel.
/// </summary>
public static class UiArt
{
    // Button icons.
    public const string Chat = "icon-chat";
    public const string Emoji = "icon-emoji";
    public const string Players = "icon-players";
    public const string CardStore = "icon-store";
    public const string Exit = "icon-exit";
    public const string MicOn = "icon-mic-on";
    public const string MicOff = "icon-mic-off";
    public const string SpeakerOn = "icon-speaker-on";
    public const string SpeakerOff = "icon-speaker-off";
    public const string Share = "icon-share";
    public const string Close = "icon-close";
    public const string Send = "icon-send";
    public const string AddFriend = "icon-add-friend";
    public const string ArrowUp = "icon-arrow-up";
    public const string ArrowDown = "icon-arrow-down";
    public const string Trophy = "icon-trophy";
    public const string Level = "icon-level";

    // Full-colour icons: the currencies. The coin is also the flying coin of the result.
    public const string Coin = "icon-coin";
    public const string Gem = "icon-gem";

    // Panels and buttons.
    public const string PanelLight = "panel-light";
    public const string PanelDark = "panel-dark";
    public const string Popup = "popup";
    public const string ButtonGreen = "button-green";
    public const string ButtonRed = "button-red";
    public const string ButtonWood = "button-wood";
    public const string ButtonRound = "button-round";
    public const string InputField = "input-field";
    public const string ChatBar = "chat-bar";
    public const string ListCell = "list-cell";
    public const string Badge = "badge";
    public const string HandTray = "hand-tray";
    public const string BoardFrame = "board-frame";
    public const string TableFelt = "table-felt";
    public const string Spinner = "spinner";

    // The seat.
    public const string SeatFrame = "seat-frame";
    public const string SeatPlate = "seat-plate";
    public const string LastCardSlot = "last-card-slot";
    public const string TurnPointer = "turn-pointer";
    public const string SpeechBubble = "speech-bubble";
    public const string SpeechBubbleRight = "speech-bubble-right";
    public const string TimerRing = "timer-ring";
    public const string TimerTrack = "timer-track";

    // The result.
    public const string BannerWin = "banner-win";
    public const string BannerLoss = "banner-loss";
    public const string BannerDraw = "banner-draw";
    public const string Rays = "rays";

    /// <summary>The portrait inside the seat frame, as a share of the frame's size: it fills the frame's opening.</summary>
    public const float SeatPictureScale = 118f / 144f;

    /// <summary>The timer ring as a share of the seat frame's size: at that size it runs just outside the frame.</summary>
    public const float TimerRingScale = 168f / 144f;

    /// <summary>The timer ring as a share of the portrait it is placed under while the seat has the turn.</summary>
    public const float TimerRingOverPicture = 168f / 118f;

    public const int IconSize = 96;
    public const int EmojiSize = 128;

    /// <summary>Every icon that is a white glyph on transparent ground.</summary>
    public static readonly IReadOnlyList<string> GlyphIcons =
    [
        Chat, Emoji, Players, CardStore, Exit, MicOn, MicOff, SpeakerOn, SpeakerOff, Share, Close, Send, AddFriend,
        ArrowUp, ArrowDown, Trophy, Level,
    ];

    private static Vector4 Even(float b) => new(b, b, b, b);

    /// <summary>Every picture under <c>assets/ui/</c>.</summary>
    public static readonly IReadOnlyList<UiPicture> Pictures =
    [
        .. GlyphIcons.Select(n => new UiPicture(n, IconSize, IconSize)),
        new(Coin, IconSize, IconSize),
        new(Gem, IconSize, IconSize),

        new(PanelLight, 112, 112, Even(40)),
        new(PanelDark, 112, 112, Even(40)),
        new(Popup, 160, 160, Even(60)),
        new(ButtonGreen, 96, 76, new Vector4(36, 40, 36, 32)),
        new(ButtonRed, 96, 76, new Vector4(36, 40, 36, 32)),
        new(ButtonWood, 96, 76, new Vector4(36, 40, 36, 32)),
        new(ButtonRound, 104, 104),
        new(InputField, 64, 56, Even(22)),
        new(ChatBar, 32, 32, Even(12)),
        new(ListCell, 64, 64, Even(24)),
        new(Badge, 64, 48, Even(22)),
        new(HandTray, 128, 128, Even(48)),
        new(BoardFrame, 128, 128, Even(44)),
        new(TableFelt, 960, 540),
        new(Spinner, 96, 96),

        new(SeatFrame, 144, 144),
        new(SeatPlate, 96, 48, Even(22)),
        new(LastCardSlot, 72, 100),
        new(TurnPointer, 56, 48),
        new(SpeechBubble, 96, 84, new Vector4(34, 36, 28, 24)),
        new(SpeechBubbleRight, 96, 84, new Vector4(28, 36, 34, 24)),
        new(TimerRing, 168, 168),
        new(TimerTrack, 168, 168),

        new(BannerWin, 600, 168),
        new(BannerLoss, 600, 168),
        new(BannerDraw, 600, 168),
        new(Rays, 512, 512),
    ];

    /// <summary>
    /// The emoji pictures, by the names messages carry. The four that automatic players send ("emoji 4@4x",
    /// "emoji_@0007", "emoji 6@4x", "emoji 8@4x") are among them; every name holds "emoji", which is how a message is
    /// known to be one.
    /// </summary>
    public static readonly IReadOnlyList<string> EmojiNames =
    [
        .. Enumerable.Range(1, 12).Select(i => $"emoji {i}@4x"),
        "emoji_@0005", "emoji_@0006", "emoji_@0007", "emoji_@0008",
    ];

    /// <summary>The emoji automatic players send.</summary>
    public static readonly IReadOnlyList<string> BotEmojiNames = ["emoji 4@4x", "emoji_@0007", "emoji 6@4x", "emoji 8@4x"];

    public static UiPicture Picture(string name) =>
        Pictures.FirstOrDefault(p => p.Name == name) ?? throw new KeyNotFoundException($"There is no match-screen picture named '{name}'.");

    /// <summary>The shipped file of a picture, relative to the assets folder.</summary>
    public static string Asset(string name) => $"ui/{name}.png";

    /// <summary>The shipped file of an emoji, relative to the assets folder.</summary>
    public static string EmojiAsset(string name) => $"emoji/{name}.png";
}
