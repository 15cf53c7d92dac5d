/*
 * Builds the player panel, the avatar selector it opens and the level tip, and hands the live
 * widgets to UIManagerMainMenu through its fields, so texts and pictures that start empty can be
 * filled from there. Build makes the portrait first, because BuildAvatarSelector stores a
 * reference to it. The caller must already have set menu.userImage and menu.coinTexts, which are
 * read during the build. At run time GridArrange places the selector's active cells, and CellFace
 * moves a cell's picture from its ring to its face. The rtl flag mirrors the horizontal positions.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The player panel opened from the portrait: the big round portrait with the flag and its country, the avatar
/// choice, the nickname to edit, the account's name, the record, coins, gems and level. Also the level's short
/// explanation shown from the main screen's level bar.
/// </summary>
public static class PlayerInfoPanelBuilder
{
    public static void Build(RectTransform canvas, UIManagerMainMenu menu, bool rtl)
    {
        var pictures = ShellPictures.Default;
        var (root, panel, close) = Widgets.Sheet(canvas, "PlayerInfoPanel", new Vector2(940, 560), ShellText.Localized(LEKeys.stats), rtl);
        close.OnClick.AddListener(menu.togglePlayerInfoPanel);
        menu.playerInfoPanel = root;
        // The portrait column's centre, measured from the panel's centre; the other column is
        // derived from it, so changing this number moves both. sign does the same mirroring for
        // offsets inside a box.
        var first = rtl ? 280f : -280f;
        var sign = rtl ? -1f : 1f;

        // The 190 frame around a 172 avatar leaves a rim of 9 on each side.
        var frame = Widgets.Box(panel, "Portrait", new Vector2(0.5f, 0.5f), new Vector2(first, 40), new Vector2(190, 190));
        Widgets.Picture(frame, pictures.Round, sliced: true);
        menu.info_userImage = Widgets.Picture(frame, "Avatar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(172, 172), null, preserveAspect: true);
        menu.info_userImage.GameObject.AddComponent<RoundPortrait>();
        // Made after the avatar so that it lies over it, at the lower corner that faces the text
        // column in both directions.
        menu.info_userFlag = Widgets.Picture(frame, "Flag", new Vector2(0.5f, 0.5f), new Vector2(sign * 66, -70), new Vector2(56, 38), null, preserveAspect: true);
        menu.info_userFlagName = Widgets.Label(panel, "Country", new Vector2(0.5f, 0.5f), new Vector2(first, -78), new Vector2(280, 30), "", 20, Widgets.TextMuted);
        // Must come after info_userImage is set, and before the button below, whose handler
        // captures the returned object. Being added to the canvas after the player panel, the
        // selector opens on top of it.
        var selector = BuildAvatarSelector(canvas, menu, rtl);
        Widgets.Button(panel, "ChangeAvatar", new Vector2(0.5f, 0.5f), new Vector2(first, -140), new Vector2(250, 56), MenuText.Get(MenuText.ChooseAvatar),
            () => selector.SetActive(true), gold: false, fontSize: 17);

        // The right-hand column (left in Arabic) stays inside the panel's rim with a margin.
        var column = -first * 0.8f;
        // With first at -280 the column's centre is 224, so a 440 wide field runs from 4 to 444,
        // within the panel's half width of 470. In Arabic the same span is mirrored.
        var alignment = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        Widgets.Label(panel, "NicknameLabel", new Vector2(0.5f, 0.5f), new Vector2(column, 166), new Vector2(440, 28), ShellText.Localized(LEKeys.DisplayName), 18,
            Widgets.TextMuted, alignment);
        menu.info_userName = Widgets.TextField(panel, "Nickname", new Vector2(0.5f, 0.5f), new Vector2(column, 124), new Vector2(440, 60),
            ShellText.Localized(LEKeys.EnterDisplayName), InputField.InputContentType.Standard, rtl, 25);
        // Anchored to the field's trailing edge and 30 inwards, so it stays at the end of the text
        // in either direction.
        Widgets.Picture(menu.info_userName.RectTransform, "Edit", new Vector2(rtl ? 0f : 1f, 0.5f), new Vector2(rtl ? 30 : -30, 0), new Vector2(28, 28),
            MenuIcons.Edit, Widgets.GoldText);
        Widgets.Label(panel, "IdLabel", new Vector2(0.5f, 0.5f), new Vector2(column, 76), new Vector2(440, 28), ShellText.Localized(LEKeys.playerid), 18,
            Widgets.TextMuted, alignment);
        menu.info_userId = Widgets.Label(panel, "Id", new Vector2(0.5f, 0.5f), new Vector2(column, 48), new Vector2(440, 30), "", 22, Widgets.TextLight, alignment);

        // The record: three figures side by side.
        var record = Widgets.Box(panel, "Record", new Vector2(0.5f, 0.5f), new Vector2(column, -28), new Vector2(440, 84));
        Widgets.Picture(record, pictures.Pill, sliced: true);
        Text Figure(string name, int index, string key)
        {
            // Indexes 0, 1 and 2 give -145, 0 and 145; in Arabic the sign turns this round, so the
            // wins stand rightmost. Only the value label is returned, as the caption does not
            // change.
            var x = (index - 1) * 145f * sign;
            Widgets.Label(record, name + "Label", new Vector2(0.5f, 0.5f), new Vector2(x, 18), new Vector2(150, 26), ShellText.Localized(key), 17, Widgets.TextMuted);
            return Widgets.Label(record, name, new Vector2(0.5f, 0.5f), new Vector2(x, -14), new Vector2(150, 34), "", 26, Widgets.GoldText, bold: true);
        }
        menu.info_wins = Figure("Wins", 0, LEKeys.won);
        menu.info_loses = Figure("Loses", 1, LEKeys.lose);
        menu.info_winLoseRate = Figure("Rate", 2, LEKeys.winRate);

        var purse = Widgets.Box(panel, "Purse", new Vector2(0.5f, 0.5f), new Vector2(column, -120), new Vector2(440, 56));
        var coins = Widgets.CurrencyBadge(purse, "Coins", new Vector2(0.5f, 0.5f), new Vector2(-sign * 120, 0), 190, pictures.Coin, null, rtl);
        menu.info_userGems = Widgets.CurrencyBadge(purse, "Gems", new Vector2(0.5f, 0.5f), new Vector2(sign * 45, 0), 140, GamePlayLook.Ui(UiArt.Gem), null, rtl);
        var badge = Widgets.Picture(purse, "Level", new Vector2(0.5f, 0.5f), new Vector2(sign * 180, 0), new Vector2(56, 56), pictures.Round, sliced: true);
        menu.info_userLevelHigh = Widgets.Label(badge.RectTransform, "Number", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), "1", 24,
            Widgets.TextDark, bold: true);
        // Makes a new collection holding the earlier labels plus this one, so the panel's coins
        // are updated along with the others. coinTexts must not be null here, or the spread
        // throws.
        menu.coinTexts = [.. menu.coinTexts, coins];

        // The level's explanation, under the main screen's level bar.
        var tip = Widgets.Box(canvas, "LevelUpInfo", new Vector2(rtl ? 1f : 0f, 1f), new Vector2(sign * 250, -170), new Vector2(420, 96));
        // The picture takes raycasts because the whole tip is a button; the transition is switched
        // off below so that a press does not tint it.
        Widgets.Picture(tip, pictures.Panel, sliced: true, raycast: true);
        var text = Widgets.Label(Widgets.Fill(tip, "Text", 14), MenuText.Get(MenuText.LevelInfo), 18, Widgets.TextLight);
        text.HorizontalOverflow = Text.WrapMode.Wrap;
        var hide = tip.GameObject.AddComponent<Button>();
        hide.TransitionMode = Selectable.Transition.None;
        hide.OnClick.AddListener(menu.toggleLevelUpInfo);
        menu.levelUpInfo = tip.GameObject;
        tip.GameObject.SetActive(false);
    }

    /// <summary>The built-in pictures to choose from, over the player panel.</summary>
    private static GameObject BuildAvatarSelector(RectTransform canvas, UIManagerMainMenu menu, bool rtl)
    {
        var (root, panel, close) = Widgets.Sheet(canvas, "AvatarSelector", new Vector2(860, 520), MenuText.Get(MenuText.ChooseAvatar), rtl);
        // Closing only deactivates the sheet, so the same object and its cells serve the next
        // opening.
        close.OnClick.AddListener(() => root.SetActive(false));
        var list = Widgets.Box(panel, "List", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(780, 380));
        list.GameObject.AddComponent<GridArrange>().rtl = rtl;
        // The template hangs on the panel and not in the list, so the grid never counts it. It is
        // switched off below, and a copy gets a place in the grid only once it is active.
        var template = Widgets.Box(panel, "Cell", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        // This picture sits on the cell itself, not on a child, which is why CellFace finds it
        // through its parent.
        var ring = Widgets.Picture(template, ShellPictures.Default.Round, sliced: true, raycast: true);
        var button = template.GameObject.AddComponent<Button>();
        button.TargetGraphic = ring;
        var face = Widgets.Picture(template, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74, 74), null, preserveAspect: true);
        face.GameObject.AddComponent<RoundPortrait>();
        template.GameObject.SetActive(false);
        var selector = root.AddComponent<UIAvatarSelectorManager>();
        selector.avatarSelectTemplate = template.GameObject;
        selector.avatarsList = list;
        // Both references are copied now, so the two portraits have to exist before the selector
        // is built.
        selector.userImageInMainScreen = menu.userImage;
        selector.userImageInInfoScreen = menu.info_userImage;
        // The template's first picture is its ring; the face is what the cell shows.
        face.GameObject.AddComponent<CellFace>();
        return root;
    }
}

/// <summary>Lays its shown children out in rows of equal cells, in reading order.</summary>
public sealed class GridArrange : MonoBehaviour
{
    public bool rtl;
    /// <summary>
    /// The step from one cell to the next, not the size of a cell: the selector's 84 wide cells
    /// leave gaps of 12.
    /// </summary>
    public float cell = 96f;

    /// <summary>
    /// Laying out again each frame means cells that are added, shown or hidden fall into place
    /// without anyone telling the grid.
    /// </summary>
    protected override void LateUpdate()
    {
        var rect = (RectTransform)Transform;
        // A list 780 wide holds 8 columns of 96. The minimum of 1 keeps the division below from
        // failing when the width is still zero.
        var columns = Math.Max(1, (int)(rect.Rect.Width / cell));
        // Hidden children are dropped before numbering, so they leave no gap.
        var shown = Enumerable.Range(0, Transform.ChildCount).Select(Transform.GetChild).Where(t => t.GameObject.ActiveSelf).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            // With 8 columns, index 10 lands in row 1, column 2.
            var (row, column) = (i / columns, i % columns);
            // Centres the full row: columns 0 to 7 give -336 to 336, and Arabic flips the sign so
            // that the first cell is at the right. A short last row still starts at the reading
            // edge.
            var x = (column - (columns - 1) / 2f) * cell * (rtl ? -1 : 1);
            var y = rect.Rect.Height / 2 - cell / 2 - row * cell;
            var child = (RectTransform)shown[i];
            // x and y are measured from the list's centre, so the anchors must be there too,
            // whatever the copied cell came with.
            child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
            child.AnchoredPosition = new Vector2(x, y);
        }
    }
}

/// <summary>
/// A picked cell's picture goes to its face: the selector puts the avatar on the cell's first picture, which here is
/// the ring around the face.
/// </summary>
public sealed class CellFace : MonoBehaviour
{
    protected override void LateUpdate()
    {
        var cell = Transform.Parent?.GameObject.GetComponent<Image>();
        var face = GetComponent<Image>();
        // Waits, frame after frame, until the cell carries something other than nothing or the
        // plain ring.
        if (cell?.Sprite is not { } sprite || face == null || sprite == ShellPictures.Default.Round) return;
        // The face takes the picture before the ring gets its own sprite back, and the component
        // then switches itself off, so the move happens once per cell.
        face.Sprite = sprite;
        cell.Sprite = ShellPictures.Default.Round;
        Enabled = false;
    }
}
