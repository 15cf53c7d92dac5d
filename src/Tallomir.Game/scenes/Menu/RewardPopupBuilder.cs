/*
 * Builds the reward popup as a hidden full-size layer over the canvas and returns its UIRewrdPopup
 * component. The component gets the list, an inactive row template, the two currency icons and the
 * menu, which is what it needs to make a row per reward. It is added before the buttons because
 * they call its Hide and ShareResult methods. The root is switched off last, so the caller
 * receives a complete popup that is not yet visible.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rewards;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The reward popup over the menu: "Congratulations!", a row per reward (the currency's picture and the amount in
/// gold), the OK button, and the share button with the share reward on it.
/// </summary>
public static class RewardPopupBuilder
{
    public static UIRewrdPopup Build(RectTransform canvas, UIManagerMainMenu menu, bool rtl)
    {
        var pictures = ShellPictures.Default;
        var root = Widgets.Fill(canvas, "RewardPopup");
        // Covers the canvas and takes the raycasts, so the menu beneath cannot be pressed while
        // the popup is open.
        Widgets.Picture(root, pictures.Dim, raycast: true);
        var panel = Widgets.TitledPanel(root, "Panel", new Vector2(560, 440), Localization.Get(LEKeys.Congratulations));
        Widgets.Picture(panel, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(340, 240), RewardsPictures.Glow);
        Widgets.Label(panel, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0, -108), new Vector2(500, 36), Localization.Get(LEKeys.YouRewarded), 24, Widgets.TextMuted);

        // The height of 150 is exactly two rows of 70 with the spacing of 10; a third reward would
        // need more room.
        var list = Widgets.Box(panel, "List", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(460, 150));
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandHeight = false;
        layout.ChildForceExpandWidth = false;

        // The row the rewards are made from: the currency's picture, then the amount, in reading order.
        var row = Widgets.Box(panel, "RewardRow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 70));
        Widgets.RowHeight(row.GameObject, 70);
        // RowHeight has just put the LayoutElement on the row, so it must run first. The group
        // does not stretch its children, so the row states its own width, with the minimum equal
        // to the preferred one.
        var width = row.GameObject.GetComponent<LayoutElement>()!;
        width.MinWidth = 360;
        width.PreferredWidth = 360;
        Widgets.Picture(row, pictures.Pill, sliced: true);
        var item = row.GameObject.AddComponent<UIRewardItem>();
        item.rewardIcon = Widgets.Picture(row, "Icon", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -46 : 46, 0), new Vector2(50, 50), pictures.Coin, preserveAspect: true);
        item.rewardValue = Widgets.Label(row, "Value", new Vector2(0.5f, 0.5f), new Vector2(rtl ? -24 : 24, 0), new Vector2(240, 60), "", 38, Widgets.GoldText, bold: true);
        item.rewardValue.ArabicDigits = false;
        // Kept on the panel, outside the list, so the template takes no place among the rewards;
        // its copies have to be activated.
        row.GameObject.SetActive(false);

        var popup = root.GameObject.AddComponent<UIRewrdPopup>();
        popup.list = list;
        popup.rowTemplate = row.GameObject;
        popup.coinIcon = pictures.Coin;
        popup.gemIcon = GamePlayLook.Ui(UiArt.Gem);
        popup.uiManager = menu;

        var sign = rtl ? -1f : 1f;
        popup.dismessBtn = Widgets.Button(panel, "OK", new Vector2(0.5f, 0f), new Vector2(sign * -110, 62), new Vector2(200, 64), Localization.Get(LEKeys.OK), popup.Hide);
        // The caption is empty because the icon, the amount and the coin are placed on the button
        // one by one.
        var share = Widgets.Button(panel, "Share", new Vector2(0.5f, 0f), new Vector2(sign * 110, 62), new Vector2(200, 64), "", popup.ShareResult, gold: false);
        Widgets.Picture(share.RectTransform, "Icon", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -38 : 38, 0), new Vector2(34, 34), GamePlayLook.Ui(UiArt.Share), preserveAspect: true);
        var label = Widgets.Label(share.RectTransform, "Label", new Vector2(0.5f, 0.5f), new Vector2(rtl ? -20 : 20, 0), new Vector2(130, 50), "+", 26, Widgets.GoldText, bold: true);
        label.ArabicDigits = false;
        Widgets.Picture(share.RectTransform, "Coin", new Vector2(rtl ? 0f : 1f, 0.5f), new Vector2(rtl ? 30 : -30, 0), new Vector2(28, 28), pictures.Coin, preserveAspect: true);
        popup.facebookShareBtn = share;
        // The same x as the OK button has above while Share stands next to it. Change the two
        // together.
        popup.dismissBeside = sign * -110;

        root.GameObject.SetActive(false);
        return popup;
    }
}
