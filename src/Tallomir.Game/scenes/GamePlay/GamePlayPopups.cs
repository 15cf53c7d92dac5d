/*
 * Builds four overlays of the match screen as object trees under the canvas root, fills the fields
 * of their popup components and leaves each one inactive for other code to show. Build calls the
 * methods in turn and hands the results to the game manager, the UI controller and the returned
 * scene record. Order matters: the reconnect notice needs the UI controller, and the result popup
 * needs the flying coin template, the coins badge and seat 0 with its children in place. Texts
 * created empty here are filled later through the component fields or the returned label. Sizes
 * are in the 1280x720 reference, y up.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using static Tallomir.Game.Scenes.Widgets;

namespace Tallomir.Game.Scenes;

/// <summary>The match screen's questions and popups: the card swap, the reconnection, leaving the match and the result.</summary>
public static partial class GamePlaySceneBuilder
{
    /// <summary>The question to swap a dead card, along the top of the screen.</summary>
    private static (GameObject Panel, Text Message) SwapQuestion(Transform root)
    {
        // No component of its own drives this panel: Build stores the returned pair in game.popUp
        // and game.popUpMessage, so the game manager holds both the object and its text.
        var swap = Picture("Swap Question", root, GamePlayLook.Ui(UiArt.PanelDark), sliced: true);
        Place(swap.GameObject, new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(560, 64));
        var message = Label("Message", swap.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        message.RectTransform.StretchToParent();
        swap.GameObject.SetActive(false);
        return (swap.GameObject, message);
    }

    /// <summary>The loading cover while the connection comes back: a turning spinner, what is happening and the way out.</summary>
    private static ReconnectPopup ReconnectNotice(Transform root, GamePlaySceneUIController ui)
    {
        var (reconnect, reconnectBox) = Popup("Reconnect Notice", root, new Vector2(540, 280));
        var spinner = Picture("Spinner", reconnectBox.Transform, GamePlayLook.Ui(UiArt.Spinner));
        Place(spinner.GameObject, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(64, 64));
        spinner.GameObject.AddComponent<Spin>();
        // The component sits on the outer object, not on the box, so the object it lives on is the
        // one that hides the cover and box together.
        var reconnectPopup = reconnect.GameObject.AddComponent<ReconnectPopup>();
        reconnectPopup.popupMsg = Label("Message", reconnectBox.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Ink, TextAnchor.MiddleCenter);
        Place(reconnectPopup.popupMsg.GameObject, new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(470, 80));
        // Waiting has its limit, and the way out beside it: the exit question, which says what leaving costs.
        var leave = TextButton("Leave", reconnectBox.Transform, new Vector2(180, 58), Localization.Get(LEKeys.Exit), UiArt.ButtonRed);
        Place(leave, new Vector2(0.5f, 0), new Vector2(0, 62));
        // Binds to the controller's own menu handler, which is why Build creates ui before this
        // notice. Build assigns ui.exitPopup only after this method returns, so the handler must
        // not be invoked during construction.
        leave.GetComponent<Button>()!.OnClick.AddListener(ui.onMenuButtonClicked);
        reconnect.GameObject.SetActive(false);
        return reconnectPopup;
    }

    /// <summary>
    /// Asks before leaving the match. Both lines of text start empty and are reached through the
    /// question and stakeLine fields; Build gives the object to ui.exitPopup, and the answers go to
    /// the handlers of the component made here.
    /// </summary>
    private static UIExitPopup ExitQuestion(Transform root)
    {
        var (panel, box) = Popup("Exit Question", root, new Vector2(500, 250));
        var exit = panel.GameObject.AddComponent<UIExitPopup>();
        var question = Label("Question", box.Transform, "", GamePlayLook.BodyFontSize + 6, GamePlayLook.Ink, TextAnchor.MiddleCenter);
        question.Font = FontFamily.DefaultBold;
        Place(question.GameObject, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(460, 50));
        exit.question = question;
        exit.stakeLine = Label("Stake", box.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Ink, TextAnchor.MiddleCenter);
        Place(exit.stakeLine.GameObject, new Vector2(0.5f, 1), new Vector2(0, -108), new Vector2(460, 40));
        var yes = TextButton("Yes", box.Transform, new Vector2(160, 58), Localization.Get(LEKeys.Yes), UiArt.ButtonRed);
        Place(yes, new Vector2(0.5f, 0), new Vector2(-95, 62));
        yes.GetComponent<Button>()!.OnClick.AddListener(exit.OnYesClicked);
        var no = TextButton("No", box.Transform, new Vector2(160, 58), Localization.Get(LEKeys.No), UiArt.ButtonGreen);
        Place(no, new Vector2(0.5f, 0), new Vector2(95, 62));
        no.GetComponent<Button>()!.OnClick.AddListener(exit.OnNoClicked);
        panel.GameObject.SetActive(false);
        return exit;
    }

    /// <summary>
    /// Composes the end-of-match popup from back to front, since later siblings are drawn over
    /// earlier ones: rays, box, share notice, then the button back to the result. localSeat must
    /// come from SeatView, because its child order is relied on below.
    /// </summary>
    private static UIGameResultPopup ResultPopup(Transform root, GameObject coinTemplate, GameObject shopButton, Player localSeat)
    {
        var panel = Panel("Result", root, GamePlayLook.Dim);
        panel.RectTransform.StretchToParent();
        var result = panel.GameObject.AddComponent<UIGameResultPopup>();
        // Everything over the backdrop, put away together while the player looks at the board.
        var content = Node("Content", panel.Transform);
        ((RectTransform)content.Transform).StretchToParent();
        result.content = content;
        // The rays turn behind the box when the player won.
        var rays = Picture("Win Rays", content.Transform, GamePlayLook.Ui(UiArt.Rays));
        // The 620 square reaches past the 520x400 box by 50 on each side, 160 above and 60 below,
        // so the rays stay visible around it.
        Place(rays.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(620, 620));
        rays.Color = new Color(1, 1, 1, 0.55f);
        // At 12 degrees per second a full turn takes 30 seconds.
        rays.GameObject.AddComponent<Spin>().degreesPerSecond = 12;
        result.winTitleAnimation = rays.GameObject;
        var box = Picture("Box", content.Transform, GamePlayLook.Ui(UiArt.Popup), sliced: true);
        Place(box.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(520, 400));
        var banner = Picture("Banner", box.Transform, GamePlayLook.Ui(UiArt.BannerWin));
        // Centred 10 above the box's top edge, so the banner straddles it, and 540 wide, so it
        // overhangs the box by 10 on each side.
        Place(banner.GameObject, new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(540, 151));
        result.winText = Line(box.Transform, "Win", new Vector2(260, -2), GamePlayLook.TitleFontSize, Localization.Get(LEKeys.YouWon));
        result.loseText = Line(box.Transform, "Lose", new Vector2(260, -2), GamePlayLook.TitleFontSize, Localization.Get(LEKeys.YouLose));
        result.drawText = Line(box.Transform, "Draw", new Vector2(260, -2), GamePlayLook.TitleFontSize, Localization.Get(LEKeys.YouDraw));
        // The three headlines share one place and would overlap if shown together. Line gives them
        // a pale colour and 260x50; here they get dark ink and 420x60 for the banner behind them.
        foreach (var headline in new[] { result.winText, result.loseText, result.drawText })
        {
            headline.Font = FontFamily.DefaultBold;
            headline.Color = GamePlayLook.Ink;
            headline.RectTransform.SizeDelta = new Vector2(420, 60);
        }
        // Called only now because the headlines must exist first, while the banner itself had to
        // be created before them to be drawn underneath.
        banner.GameObject.AddComponent<ResultBanner>().Watch(result.winText, result.loseText, result.drawText);
        var frame = Picture("Frame", box.Transform, GamePlayLook.Ui(UiArt.SeatFrame));
        Place(frame.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 36), new Vector2(120, 120));
        frame.Color = GamePlayLook.Gold;
        var picture = Node("Picture", frame.Transform, new Vector2(120, 120) * UiArt.SeatPictureScale);
        result.resultPic = picture.AddComponent<Image>();
        picture.AddComponent<RoundPortrait>();
        // Walks the order SeatView builds: child 1 is the border, its first child the mask, and
        // that one's first child the picture. Reordering the seat's children there would make this
        // pick another object. The popup keeps the seat's own Image component.
        result.myPic = localSeat.Transform.GetChild(1).GetChild(0).GetChild(0).GameObject.GetComponent<Image>();
        // Down from the box's top, the frame ends at 224, this name takes 233 to 267, the prize
        // 273 to 319 and the buttons start at 328; there is little room to grow any of them.
        result.myName = Line(box.Transform, "Nickname", new Vector2(260, -250), GamePlayLook.BodyFontSize + 2);
        result.myName.Color = GamePlayLook.Ink;
        result.myName.Font = FontFamily.DefaultBold;
        var prize = Picture("Prize", box.Transform, GamePlayLook.Ui(UiArt.Badge), sliced: true);
        Place(prize.GameObject, new Vector2(0.5f, 1), new Vector2(0, -296), new Vector2(200, 46));
        var prizeCoin = Picture("Coin", prize.Transform, GamePlayLook.Coin());
        Place(prizeCoin.GameObject, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(42, 42));
        result.winScore = Label("Amount", prize.Transform, "", GamePlayLook.BodyFontSize + 4, GamePlayLook.Gold, TextAnchor.MiddleCenter);
        result.winScore.Font = FontFamily.DefaultBold;
        result.winScore.RectTransform.StretchToParent();
        // Moves the left edge in by 40 for the coin. The amount is then centred in the remaining
        // 160 of the badge's 200, at 120 instead of 100.
        result.winScore.RectTransform.OffsetMin = new Vector2(40, 0);
        result.coinTemplate = coinTemplate;
        // This is the coins badge of the match screen, passed in by Build, not a button inside the
        // popup.
        result.shopBtn = shopButton;
        var share = TextButton("Share", box.Transform, new Vector2(146, 56), Localization.Get(LEKeys.ShareIt), UiArt.ButtonWood);
        // Three buttons 146 wide at -158, 0 and 158 leave gaps of 12 and a margin of 29 at each
        // end of the 520-wide box.
        Place(share, new Vector2(0.5f, 0), new Vector2(-158, 44));
        share.GetComponent<Button>()!.OnClick.AddListener(result.ShareResult);
        var board = TextButton("See Board", box.Transform, new Vector2(146, 56), MatchTexts.Own(MatchTexts.SeeBoard), UiArt.ButtonWood);
        Place(board, new Vector2(0.5f, 0), new Vector2(0, 44));
        board.GetComponent<Button>()!.OnClick.AddListener(result.lookAtBoard);
        var back = TextButton("Main Menu", box.Transform, new Vector2(146, 56), Localization.Get(LEKeys.LOBBY), UiArt.ButtonGreen);
        Place(back, new Vector2(0.5f, 0), new Vector2(158, 44));
        back.GetComponent<Button>()!.OnClick.AddListener(result.gotoMainMenu);

        // Where a share put its picture, under the box.
        var notice = Picture("Share Notice", content.Transform, GamePlayLook.Ui(UiArt.PanelDark), sliced: true);
        // The box ends 210 below the screen's centre and this panel starts at 214, running to 326
        // of the 360 available, so a taller notice would soon touch the box or the screen's edge.
        Place(notice.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -270), new Vector2(760, 112));
        result.shareNotice = Label("Text", notice.Transform, "", 15, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        result.shareNotice.RectTransform.StretchToParent();
        // Insets the text by 16 at the sides and 6 above and below, leaving 728x100 of the panel's
        // 760x112.
        result.shareNotice.RectTransform.OffsetMin = new Vector2(16, 6);
        result.shareNotice.RectTransform.OffsetMax = new Vector2(-16, -6);
        result.shareNoticePanel = notice.GameObject;
        notice.GameObject.SetActive(false);

        // Over the hand, which has nothing more to play, while the board is looked at.
        var again = TextButton("Back To Result", panel.Transform, new Vector2(220, 56), MatchTexts.Own(MatchTexts.BackToResult), UiArt.ButtonGreen);
        // Parented to the panel rather than to content, so it can stay visible when content is
        // hidden. The height of 78 matches GamePlayLook.HandCentre.
        Place(again, new Vector2(0.5f, 0), new Vector2(0, 78));
        again.GetComponent<Button>()!.OnClick.AddListener(result.backToResult);
        // Hidden separately from the panel, so that activating the panel brings up the result
        // without this button.
        again.SetActive(false);
        result.boardView = again;
        panel.GameObject.SetActive(false);
        return result;
    }

    /// <summary>
    /// Adds a centred label whose offset runs from the parent's top left corner, so x = 260 is the
    /// middle of the 520-wide result box. Height follows the font: size 22 gives 34. Callers
    /// override the colour or size afterwards where they need to.
    /// </summary>
    private static Text Line(Transform parent, string name, Vector2 topOffset, int size, string text = "")
    {
        var label = Label(name, parent, text, size, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        Place(label.GameObject, new Vector2(0, 1), topOffset, new Vector2(260, size + 12));
        return label;
    }
}
