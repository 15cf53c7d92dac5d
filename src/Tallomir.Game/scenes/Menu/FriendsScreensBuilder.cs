/*
 * Builds the friends part of the main menu. Build makes the overlay with its empty list, registers
 * it in menu.mainMenuScreens and returns the action that opens it, while BuildAddFriendScreen
 * fills a screen its caller already has. FriendRow and ChallengeSettings each return an object
 * whose component, UIFriendItem or UIChallengeFriendsSettings, holds references to the parts that
 * change later. These methods do not call one another; the list container that Build leaves in the
 * menu is where rows can be placed.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using Tallomir.Game.Social;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The friends overlay (the list with its add and edit buttons; the challenge panel goes beside it), the
/// add-friend screen, and the templates of a friend row and of the challenge panel.
/// </summary>
public static class FriendsScreensBuilder
{
    /// <summary>
    /// These sizes depend on each other. A list 620 wide centred at -200 ends at 110, and the
    /// challenge panel, 320 wide and centred at 345, runs from 185 to 505, inside the sheet's half
    /// width of 530. Widening the list or narrowing the sheet uses up that room.
    /// </summary>
    public static readonly Vector2 SheetSize = new(1060, 620);
    public static readonly Vector2 ListSize = new(620, 430);
    public static readonly Vector2 RowSize = new(600, 92);
    public const float RowSpacing = 10f;

    /// <summary>Builds the overlay under the canvas; answers what the friends tile does.</summary>
    public static Action Build(RectTransform canvas, UIManagerMainMenu menu, bool rtl)
    {
        var sign = rtl ? -1f : 1f;
        // The same enum entry names the sheet and indexes mainMenuScreens below, so the array must
        // already exist and be long enough for it.
        var (root, panel, close) = Widgets.Sheet(canvas, UIManagerMainMenu.screenIds.MainMenu_friendsInviteScreen.ToString(), SheetSize,
            ShellText.Localized(LEKeys.Friends), rtl);
        close.OnClick.AddListener(() => menu.ShowMainMenu_friendsInviteScreen(false));
        menu.mainMenuScreens[(int)UIManagerMainMenu.screenIds.MainMenu_friendsInviteScreen] = root;

        // The list on the reading side, its buttons above it.
        var listX = sign * -200;
        // The two buttons stand 150 either side of the list's centre: left to right, Add is at
        // -350 and Edit at -50; with rtl, at 350 and 50. The button's own caption is empty because
        // an icon and a shifted label are added as its children.
        var add = Widgets.Button(panel, "AddFriend", new Vector2(0.5f, 1f), new Vector2(listX - sign * 150, -112), new Vector2(260, 56), "",
            menu.ShowMainMenu_addFriendScreen, gold: false);
        Widgets.Picture(add.RectTransform, "Icon", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(sign * 34, 0), new Vector2(28, 28),
            ShellPictures.Default.Plus, Widgets.GoldText);
        Widgets.Label(add.RectTransform, "Label", new Vector2(0.5f, 0.5f), new Vector2(sign * 16, 0), new Vector2(190, 44),
            ShellText.Localized(LEKeys.AddFriend), 22, Widgets.TextLight, bold: true);
        var edit = Widgets.Button(panel, "EditFriends", new Vector2(0.5f, 1f), new Vector2(listX + sign * 150, -112), new Vector2(200, 56), "",
            menu.ShowHideRemoveFriendIcons, gold: false);
        Widgets.Picture(edit.RectTransform, "Icon", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(sign * 32, 0), new Vector2(26, 26),
            MenuIcons.Edit, Widgets.GoldText);
        Widgets.Label(edit.RectTransform, "Label", new Vector2(0.5f, 0.5f), new Vector2(sign * 14, 0), new Vector2(130, 44),
            ChallengeText.Get(ChallengeText.EditFriends), 22, Widgets.TextLight, bold: true);

        var list = Widgets.ScrollList("Friends", panel, ListSize, new Vector2(listX, -74));
        var layout = list.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = RowSpacing;
        // Rows keep their own height instead of being stretched to fill the list. At 92 a row plus
        // 10 spacing, four rows take 398 of the 430 visible, and a fifth has to be scrolled to.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        menu.friendListContainer = list.Content;
        var empty = Widgets.Label(panel, "Empty", new Vector2(0.5f, 0.5f), new Vector2(listX, -60), new Vector2(560, 80),
            ChallengeText.Get(ChallengeText.NoFriends), 22, Widgets.TextMuted);
        empty.HorizontalOverflow = Text.WrapMode.Wrap;
        // Starts hidden. The menu gets the object, not the text, because what changes later is
        // whether it shows.
        empty.GameObject.SetActive(false);
        menu.friendsEmptyText = empty.GameObject;
        // Nothing is opened here; the returned action shows the sheet each time it is invoked.
        return () => menu.ShowMainMenu_friendsInviteScreen(true);
    }

    /// <summary>The add-friend screen: the friend's account name and the add button.</summary>
    public static void BuildAddFriendScreen(RectTransform screen, UIManagerMainMenu menu, bool rtl)
    {
        // Fills the given screen without registering or showing it. The input field goes into the
        // menu, since the Add button calls menu.AddFriend with no argument and the typed name has
        // to be reached from there.
        var panel = Widgets.TitledPanel(screen, "Panel", new Vector2(760, 380), ChallengeText.Get(ChallengeText.AddFriendTitle));
        menu.inviteAddfriendDisplayname = Widgets.TextField(panel, "DisplayName", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(560, 64),
            ChallengeText.Get(ChallengeText.AddFriendHint), InputField.InputContentType.Standard, rtl);
        var sign = rtl ? -1f : 1f;
        // Add sits on the side where reading ends and Back where it starts: 130 and -130 left to
        // right, swapped with rtl.
        Widgets.Button(panel, "Add", new Vector2(0.5f, 0f), new Vector2(sign * 130, 70), new Vector2(220, 64), ShellText.Localized(LEKeys.Add),
            menu.AddFriend);
        Widgets.Button(panel, "Back", new Vector2(0.5f, 0f), new Vector2(sign * -130, 70), new Vector2(220, 64), ShellText.Localized(LEKeys.Back),
            menu.CloseAddFriendScreen, gold: false);
    }

    /// <summary>
    /// A friend row: child 0 is the remove button (hidden until the list's edit button shows it), then the picture
    /// with the flag, the nickname, the online state and the challenge toggle.
    /// </summary>
    public static GameObject FriendRow(Transform parent, bool rtl)
    {
        var pictures = ShellPictures.Default;
        // Reading-side anchor and inward direction: with rtl the portrait is anchored at 1 and
        // offset by -52, so it stays 52 in from its edge. 1f - start with -sign places the buttons
        // at the far end.
        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        var row = Widgets.Node("FriendItem", parent, RowSize);
        var ground = row.AddComponent<Image>();
        ground.Sprite = pictures.Pill;
        ground.Type = Image.ImageType.Sliced;
        ground.Color = new Color(1, 1, 1, 0.9f);
        Widgets.RowHeight(row, RowSize.Y);
        var item = row.AddComponent<UIFriendItem>();

        // Must remain the first child created under the row, or it loses index 0. It has no click
        // action yet; removeButton is kept so that one can be attached.
        var remove = Widgets.IconButton(row.Transform, "Remove", new Vector2(1f - start, 0.5f), new Vector2(-sign * 42, 0), 50, pictures.Cross, null,
            gold: false);
        remove.GameObject.SetActive(false);
        item.removeButton = remove;

        var frame = Widgets.Box(row.Transform, "Portrait", new Vector2(start, 0.5f), new Vector2(sign * 52, 0), new Vector2(76, 76));
        Widgets.Picture(frame, pictures.Round, sliced: true);
        item.picture = Widgets.Picture(frame, "Avatar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(66, 66), null, preserveAspect: true);
        item.picture.GameObject.AddComponent<RoundPortrait>();
        item.flag = Widgets.Picture(frame, "Flag", new Vector2(0.5f, 0.5f), new Vector2(sign * 28, -26), new Vector2(32, 22), null, preserveAspect: true);

        var alignment = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        item.nicknameText = Widgets.Label(row.Transform, "Nickname", new Vector2(start, 0.5f), new Vector2(sign * 250, 14), new Vector2(280, 36), "", 24,
            Widgets.TextLight, alignment, bold: true);
        // The dot and the state text start in the offline colour, so a row reads as offline until
        // its item is updated. The text itself is empty until then.
        item.onlineIcon = Widgets.Picture(row.Transform, "OnlineIcon", new Vector2(start, 0.5f), new Vector2(sign * 118, -20), new Vector2(14, 14),
            pictures.Round, UIFriendItem.OfflineColour, sliced: true);
        item.onlineText = Widgets.Label(row.Transform, "OnlineText", new Vector2(start, 0.5f), new Vector2(sign * 226, -20), new Vector2(200, 28), "", 18,
            UIFriendItem.OfflineColour, alignment);

        // The challenge toggle: drawn at half strength with a tick over it while the friend is marked.
        var toggle = Widgets.IconButton(row.Transform, "Challenge", new Vector2(1f - start, 0.5f), new Vector2(-sign * 112, 0), 62, MenuIcons.Play, null);
        item.challengeToggle = toggle;
        // The cast gives null if the button's target graphic is not an Image, so
        // challengeToggleImage can be null.
        item.challengeToggleImage = toggle.TargetGraphic as Image;
        var tick = Widgets.Picture(toggle.RectTransform, "Tick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), MenuIcons.Tick,
            Widgets.TextLight);
        // A new row starts unmarked; the tick's object is kept in the item so it can be switched
        // on and off.
        tick.GameObject.SetActive(false);
        item.markedTick = tick.GameObject;
        return row;
    }

    /// <summary>The challenge panel: a hint, the stake between its arrows, and the challenge button.</summary>
    public static GameObject ChallengeSettings(Transform parent, bool rtl)
    {
        var pictures = ShellPictures.Default;
        var sign = rtl ? -1f : 1f;
        var box = Widgets.Box(parent, "ChallengeFriendsSettings", new Vector2(0.5f, 0.5f), new Vector2(sign * 345, -38), new Vector2(320, 440));
        // The card takes pointer hits, so clicks between its controls do not reach what lies
        // behind it.
        Widgets.Picture(box, pictures.Card, sliced: true, raycast: true);
        // Added before the buttons because their click actions are methods of this very component.
        var settings = box.GameObject.AddComponent<UIChallengeFriendsSettings>();
        Widgets.Label(box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(290, 40), ShellText.Localized(LEKeys.TheChallenge), 28,
            Widgets.GoldText, bold: true);
        var hint = Widgets.Label(box, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(280, 100), ChallengeText.Get(ChallengeText.ChooseFriends),
            19, Widgets.TextMuted);
        hint.HorizontalOverflow = Text.WrapMode.Wrap;

        Widgets.Label(box, "BetLabel", new Vector2(0.5f, 0.5f), new Vector2(0, -12), new Vector2(280, 30), ShellText.Own(ShellText.Bet), 20, Widgets.TextLight);
        var bet = Widgets.Box(box, "Bet", new Vector2(0.5f, 0.5f), new Vector2(0, -58), new Vector2(140, 54));
        Widgets.Picture(bet, pictures.Pill, sliced: true);
        Widgets.Picture(bet, "Coin", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(sign * 26, 0), new Vector2(30, 30), pictures.Coin, preserveAspect: true);
        settings.goldBetText = Widgets.Label(bet, "Value", new Vector2(0.5f, 0.5f), new Vector2(sign * 14, 0), new Vector2(90, 44), "", 24, Widgets.GoldText,
            bold: true);
        settings.goldBetText.ArabicDigits = false;
        // Smaller bets on the reading side's start.
        settings.decrementButton = Widgets.RoundButton(box, "Decrement", new Vector2(sign * -112, -58), pictures.Minus, settings.onDecrementButtonClicked);
        // Unlike the main menu's table panel, the arrows swap with the language: raising the bet
        // is at 112 left to right and at -112 with rtl. Both share the pill's height of -58, so
        // the three form one line.
        settings.incrementButton = Widgets.RoundButton(box, "Increment", new Vector2(sign * 112, -58), pictures.Plus, settings.onIncrementButtonClicked);

        var challenge = Widgets.Button(box, "ChallengeButton", new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(250, 68), "",
            settings.OnChallengeBtnClicked);
        Widgets.Label(challenge.RectTransform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 56), ChallengeText.Get(ChallengeText.Challenge), 28,
            Widgets.TextDark, bold: true);
        return box.GameObject;
    }
}
