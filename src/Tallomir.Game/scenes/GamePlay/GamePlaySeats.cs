using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using static Tallomir.Game.Scenes.Widgets;

namespace Tallomir.Game.Scenes;

/// <summary>The four seat views of the match screen and the templates of its rows (hand card, chat line, player row).</summary>
public static partial class GamePlaySceneBuilder
{
    private static Transform transformOf(this GameObject go) => go.Transform;

    private static Player SeatView(Transform root, int index, GameObject userCardTemplate)
    {
        // The seat's own rectangle is its name plate, so the plate is drawn under every piece of the seat.
        var seat = Node("Player " + index, root, GamePlayLook.SeatSize);
        Place(seat, Vector2.Zero, GamePlayLook.SeatPlaces[index]);
        var plateImage = seat.AddComponent<Image>();
        plateImage.Sprite = GamePlayLook.Ui(UiArt.SeatPlate);
        plateImage.Type = Image.ImageType.Sliced;
        plateImage.RaycastTarget = false;
        seat.SetActive(false);
        Vector2 At(Vector2 offset) => GamePlayLook.Mirror(offset, index);

        // 0: nickname
        var name = Label("Name", seat.Transform, "", GamePlayLook.NameFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        name.Font = FontFamily.DefaultBold;
        name.HorizontalOverflow = Text.WrapMode.Overflow;
        ((RectTransform)name.Transform).StretchToParent();
        ((RectTransform)name.Transform).OffsetMin = new Vector2(12, 0);
        ((RectTransform)name.Transform).OffsetMax = new Vector2(-12, 0);
        // 1: border (a button, tinted with the seat's colour), its first child's first child the picture
        var border = Node("Border", seat.Transform, GamePlayLook.FrameSize);
        Place(border, new Vector2(0.5f, 0.5f), At(GamePlayLook.FrameOffset));
        var borderImage = border.AddComponent<Image>();
        borderImage.Sprite = GamePlayLook.Ui(UiArt.SeatFrame);
        var borderButton = border.AddComponent<Button>();
        borderButton.TargetGraphic = borderImage;
        borderButton.Interactable = false;
        // The portrait is cut round itself; no clipping here, so the turn ring laid on it can reach past the frame.
        var mask = Node("Mask", border.Transform, GamePlayLook.PictureSize);
        var picture = Node("Picture", mask.Transform, GamePlayLook.PictureSize);
        picture.AddComponent<Image>().RaycastTarget = false;
        picture.AddComponent<RoundPortrait>();
        // 2: last card slot, its first child the card
        var lastBack = Node("Last Card", seat.Transform, GamePlayLook.LastCardSize + new Vector2(8, 8));
        Place(lastBack, new Vector2(0.5f, 0.5f), At(GamePlayLook.LastCardOffset));
        var slot = lastBack.AddComponent<Image>();
        slot.Sprite = GamePlayLook.Ui(UiArt.LastCardSlot);
        slot.RaycastTarget = false;
        var lastCard = Node("Card", lastBack.Transform, GamePlayLook.LastCardSize);
        var lastCardImage = lastCard.AddComponent<Image>();
        lastCardImage.RaycastTarget = false;
        lastCardImage.PreserveAspect = true;
        // 3: the seat's team mark, a small chip of its colour beside the name (set from the frame's tint)
        var mark = Node("Team Mark", seat.Transform, new Vector2(22, 22));
        Place(mark, new Vector2(IsRight(index) ? 0 : 1, 0.5f), At(new Vector2(-2, 0)));
        var markImage = mark.AddComponent<Image>();
        markImage.RaycastTarget = false;
        mark.AddComponent<TeamMark>().frame = borderImage;
        // 4: turn pointer
        var pointer = Node("Pointer", seat.Transform, GamePlayLook.PointerSize);
        Place(pointer, new Vector2(0.5f, 0.5f), At(GamePlayLook.PointerOffset));
        pointer.AddComponent<Image>().Sprite = GamePlayLook.PointerArrow();
        pointer.GetComponent<Image>()!.RaycastTarget = false;
        pointer.AddComponent<Bob>();
        pointer.SetActive(false);
        // 5: bubble with text and emoji
        var bubble = Node("Bubble", seat.Transform, GamePlayLook.BubbleSize);
        Place(bubble, new Vector2(0.5f, 0.5f), At(GamePlayLook.BubbleOffset));
        var bubbleImage = bubble.AddComponent<Image>();
        bubbleImage.Sprite = GamePlayLook.Ui(IsRight(index) ? UiArt.SpeechBubbleRight : UiArt.SpeechBubble);
        bubbleImage.Type = Image.ImageType.Sliced;
        bubbleImage.RaycastTarget = false;
        var bubbleText = Label("Text", bubble.Transform, "", GamePlayLook.BodyFontSize - 2, GamePlayLook.Ink, TextAnchor.MiddleCenter);
        bubbleText.RectTransform.StretchToParent();
        bubbleText.RectTransform.OffsetMin = new Vector2(14, 22);
        bubbleText.RectTransform.OffsetMax = new Vector2(-14, -8);
        var emoji = Node("Emoji", bubble.Transform, new Vector2(50, 50));
        Place(emoji, new Vector2(0.5f, 0.5f), new Vector2(0, 8));
        emoji.AddComponent<Image>().RaycastTarget = false;
        bubble.SetActive(false);
        // 6: hand panel (a tray along the bottom of the screen) with the hand and the pin
        var handPanel = Node("Hand Panel", seat.Transform, GamePlayLook.HandPanelSize);
        var handRect = (RectTransform)handPanel.Transform;
        handRect.AnchorMin = handRect.AnchorMax = new Vector2(0.5f, 0.5f);
        // Pinned at offset 0, hidden below; the seat's centre is above the tray, hence the raised pivot.
        var seatPlace = GamePlayLook.SeatPlaces[index];
        handRect.Pivot = new Vector2(0.5f, 0.5f + (seatPlace.Y - GamePlayLook.HandCentre.Y) / GamePlayLook.HandPanelSize.Y);
        handRect.AnchoredPosition = new Vector2(GamePlayLook.HandCentre.X - seatPlace.X, 0);
        var tray = handPanel.AddComponent<Image>();
        tray.Sprite = GamePlayLook.Ui(UiArt.HandTray);
        tray.Type = Image.ImageType.Sliced;
        tray.RaycastTarget = false;
        var hand = Node("Cards", handPanel.Transform, GamePlayLook.HandPanelSize);
        var layout = hand.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        hand.AddComponent<HandFit>();
        var pin = RoundButton("Pin", handPanel.Transform, new Vector2(40, 40), UiArt.ArrowDown);
        Place(pin, new Vector2(1, 1), new Vector2(-6, -6));
        if (index != 0) handPanel.SetActive(false);

        var view = seat.AddComponent<Player>();
        view.userCardTemplate = userCardTemplate;
        view.playersColor = GamePlayLook.SeatColours;
        view.emojiSprites = GamePlayLook.Emojis();
        return view;
    }

    private static bool IsRight(int index) => GamePlayLook.IsRightSeat(index);

    private static GameObject UserCardTemplate(Transform parent)
    {
        var card = Node("User Card", parent, GamePlayLook.HandCardSize);
        card.AddComponent<Image>();
        card.AddComponent<CanvasGroup>();
        card.AddComponent<UserCard>();
        return card;
    }

    /// <summary>
    /// A line of the conversation: the sender's name above the message, both on the reading side (right in
    /// Arabic), with the coloured bar on that edge.
    /// </summary>
    private static GameObject ChatLineTemplate(Transform parent)
    {
        var rtl = GameSettingsManager.IsArabic;
        var line = Node("Chat Line", parent, new Vector2(420, ChatLineHeight));
        RowHeight(line, ChatLineHeight);
        var bar = Panel("Bar", line.transformOf(), GamePlayLook.SeatColours[0]);
        Place(bar.GameObject, new Vector2(rtl ? 1 : 0, 0.5f), new Vector2(rtl ? -5 : 5, 0), new Vector2(6, ChatLineHeight - 8));
        var name = Label("Name", line.transformOf(), "", GamePlayLook.NameFontSize - 4, GamePlayLook.Gold,
            rtl ? TextAnchor.LowerRight : TextAnchor.LowerLeft);
        name.Font = FontFamily.DefaultBold;
        name.HorizontalOverflow = Text.WrapMode.Overflow;
        Band(name, top: 2, height: 20);
        var message = Label("Message", line.transformOf(), "", GamePlayLook.NameFontSize, GamePlayLook.Paper,
            rtl ? TextAnchor.UpperRight : TextAnchor.UpperLeft);
        // A long message shrinks onto two lines rather than running out of the window.
        message.ResizeTextForBestFit = true;
        message.ResizeTextMinSize = 11;
        message.ResizeTextMaxSize = GamePlayLook.NameFontSize;
        Band(message, top: 22, height: 36);
        return line;

        // Across the line between the bar and the far edge, at a distance from the line's top.
        void Band(Text text, float top, float height)
        {
            var rect = text.RectTransform;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.OffsetMin = new Vector2(rtl ? 8 : 18, -top - height);
            rect.OffsetMax = new Vector2(rtl ? -18 : -8, -top);
        }
    }

    private const float ChatLineHeight = 60;

    /// <summary>Width and height of a row of the players list; the rows are laid out inside the frame's drawn edge.</summary>
    internal static readonly Vector2 UserCellSize = new(460, 96);

    /// <summary>
    /// A row of the players list in one reading direction: right to left the picture is on the right and every
    /// text reads from there. Both directions are kept with the localized templates; the scene holds the current one.
    /// </summary>
    internal static GameObject UserCellTemplate(Transform parent, bool rtl)
    {
        var cell = Window("Player Cell", parent).GameObject;
        ((RectTransform)cell.Transform).SizeDelta = UserCellSize;
        var info = cell.AddComponent<UIUserCellInfo>();
        // Three lines beside the picture: name and level with its bar; wins, losses and their bar; coins and country.
        const float left = 92;
        var top = 1f;
        var middle = 0.5f;
        var bottom = 0f;
        TextAnchor Reading(TextAnchor anchor) => !rtl ? anchor : anchor switch
        {
            TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
            TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
            _ => anchor,
        };
        // x is measured from the reading side's edge.
        void At(GameObject go, float anchorY, float x, float y, float width, float height) =>
            Place(go, new Vector2(rtl ? 1 : 0, anchorY), new Vector2((x + width / 2) * (rtl ? -1 : 1), y), new Vector2(width, height));
        Text Text(string name, string value, int size, Color colour, TextAnchor alignment) =>
            Label(name, cell.Transform, value, size, colour, Reading(alignment));

        var avatar = Node("Avatar", cell.Transform, new Vector2(64, 64));
        At(avatar, middle, 16, 0, 64, 64);
        info.avatar = avatar.AddComponent<Image>();
        avatar.AddComponent<RoundPortrait>();
        info.playerName = Text("Name", "", GamePlayLook.NameFontSize, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        At(info.playerName.GameObject, top, left, -26, 168, 24);
        info.levelText = Text("Level", "", 16, GamePlayLook.Gold, TextAnchor.MiddleRight);
        At(info.levelText.GameObject, top, 262, -26, 30, 24);
        var level = Bar("Level Bar", cell.Transform, GamePlayLook.Gold, GamePlayLook.BarTrack);
        At(level.GameObject, top, 298, -26, 54, 6);
        info.levelBar = level;
        info.levelProgressText = Text("Progress", "", 14, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        At(info.levelProgressText.GameObject, top, 356, -26, 44, 24);

        info.winsText = Text("Wins", "", 14, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        At(info.winsText.GameObject, middle, left, 0, 100, 20);
        info.losesText = Text("Loses", "", 14, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        At(info.losesText.GameObject, middle, 196, 0, 100, 20);
        // Wins in green over a red track of losses.
        var bar = Bar("Win Bar", cell.Transform, GamePlayLook.WinShare, GamePlayLook.LossShare);
        At(bar.GameObject, middle, 302, 0, 96, 8);
        info.winLoseBar = bar;

        info.coinsText = Text("Coins", "", 14, GamePlayLook.Gold, TextAnchor.MiddleLeft);
        At(info.coinsText.GameObject, bottom, left, 24, 90, 20);
        var flag = Node("Flag", cell.Transform, new Vector2(28, 20));
        At(flag, bottom, 188, 24, 28, 20);
        info.countryFlag = flag.AddComponent<Image>();
        info.countryName = Text("Country", "", 12, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        At(info.countryName.GameObject, bottom, 222, 24, 176, 20);

        var add = TextButton("Add Friend", cell.Transform, new Vector2(44, 44), "+");
        Place(add, new Vector2(rtl ? 0 : 1, 0.5f), new Vector2(rtl ? 34 : -34, 0));
        info.addFriendBtn = add.GetComponent<Button>();
        return cell;
    }
}
