using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rules;
using static Tallomir.Game.Scenes.Widgets;

namespace Tallomir.Game.Scenes;

/// <summary>The parts of a built card store that the screen and tests reach for.</summary>
public sealed record CardStoreScene(GameObject Window, Button[] Buttons, GameObject ErrorPanel, Text ErrorMessage, GameObject LoadingPanel, UICardStore Store);

/// <summary>
/// The composition of the match's card store: the jack pair ("j-caroh", "j-black-heart") and the joker pair
/// ("REDJOCKER", "BLACKJOCKER"), each button a card picture over its price in gems, the error strip with its
/// button, and the loading cover that stands in the store's place while the back-end answers. Looks come from
/// <see cref="CardStoreLook"/>.
/// </summary>
public static class CardStoreBuilder
{
    /// <summary>What each button sells, in the order of the price labels.</summary>
    public static readonly string[] CardsOnSale = [BoardCard.redJack2Name, BoardCard.blackJack2Name, CardNames.RedJoker, CardNames.BlackJoker];

    /// <summary>
    /// Fills the store's window (already placed on the match screen, inside <paramref name="panel"/>, the dimmed
    /// backdrop that opens and closes with it) and wires it to the match controller.
    /// </summary>
    public static CardStoreScene Build(GameObject panel, GameObject window, Transform screen, GameManager game)
    {
        var rect = (RectTransform)window.Transform;
        rect.SizeDelta = CardStoreLook.WindowSize;
        if (window.GetComponent<Image>() is { } back) back.Color = CardStoreLook.Window;
        var store = panel.AddComponent<UICardStore>();
        store.gameManager = game;

        var title = Label("Title", window.Transform, Localized(LEKeys.CardsStore), CardStoreLook.TitleFontSize, GamePlayLook.Gold, TextAnchor.MiddleCenter);
        Place(title.GameObject, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(260, 36));

        // The player's gems on the header's left, the close button inside the rim on its right.
        var gem = CardStoreLook.Gem();
        var balance = Node("Gems", window.Transform, CardStoreLook.BalanceSize);
        Place(balance, new Vector2(0, 1), CardStoreLook.BalancePlace);
        var balanceBack = balance.AddComponent<Image>();
        balanceBack.Color = CardStoreLook.PriceTag;
        balanceBack.RaycastTarget = false;
        var balanceGem = Node("Gem", balance.Transform, CardStoreLook.GemSize);
        Place(balanceGem, new Vector2(0, 0.5f), new Vector2(18, 0));
        var balanceGemImage = balanceGem.AddComponent<Image>();
        balanceGemImage.Sprite = gem;
        balanceGemImage.RaycastTarget = false;
        store.gemsText = Label("Amount", balance.Transform, "", CardStoreLook.PriceFontSize - 2, GamePlayLook.Gold, TextAnchor.MiddleCenter);
        store.gemsText.RectTransform.StretchToParent();
        store.gemsText.RectTransform.OffsetMin = new Vector2(30, 0);

        var close = RoundButton("Close", window.Transform, CardStoreLook.CloseSize, UiArt.Close, inset: 0.26f, quiet: true);
        Place(close, new Vector2(1, 1), CardStoreLook.ClosePlace);
        close.GetComponent<Button>()!.OnClick.AddListener(() => panel.SetActive(false));

        var groups = new[] { Localized(LEKeys.HelpWeapons), Localized(LEKeys.HelpBuffs) };
        for (var g = 0; g < groups.Length; g++)
        {
            var heading = Label("Group " + (g + 1), window.Transform, groups[g], CardStoreLook.GroupFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
            Place(heading.GameObject, new Vector2(0, 1), CardStoreLook.GroupTitlePlaces[g], CardStoreLook.GroupTitleSize);
        }
        var divider = Node("Divider", window.Transform, new Vector2(2, 200));
        Place(divider, new Vector2(0.5f, 1), new Vector2(0, -200));
        var line = divider.AddComponent<Image>();
        line.Color = CardStoreLook.Divider;
        line.RaycastTarget = false;

        var buttons = new Button[CardsOnSale.Length];
        for (var i = 0; i < CardsOnSale.Length; i++)
        {
            var card = CardsOnSale[i];
            buttons[i] = CardButton(window.Transform, card, game.getCardSpriteForName(card), gem, CardStoreLook.ButtonPlaces[i]);
            // Gems are spent only after a yes.
            buttons[i].OnClick.AddListener(() => store.AskToBuy(card));
        }

        // The question covers the cards until it is answered.
        var confirm = Cover("Confirm", window.Transform, CardStoreLook.ErrorCover);
        var confirmBox = Node("Box", confirm.Transform, CardStoreLook.ConfirmBoxSize);
        Place(confirmBox, new Vector2(0.5f, 0.5f), new Vector2(0, -14));
        confirmBox.AddComponent<Image>().Color = CardStoreLook.ConfirmBox;
        var confirmCard = Node("Card", confirmBox.Transform, CardStoreLook.ConfirmCardSize);
        Place(confirmCard, new Vector2(0, 0.5f), new Vector2(24 + CardStoreLook.ConfirmCardSize.X / 2, 0));
        store.confirmCard = confirmCard.AddComponent<Image>();
        store.confirmCard.RaycastTarget = false;
        store.confirmCard.PreserveAspect = true;
        var question = Label("Question", confirmBox.Transform, MatchTexts.Own(MatchTexts.BuyQuestion), CardStoreLook.MessageFontSize,
            GamePlayLook.Paper, TextAnchor.MiddleCenter);
        Place(question.GameObject, new Vector2(0.5f, 1), new Vector2(40, -30), new Vector2(250, 30));
        var price = Node("Price", confirmBox.Transform, CardStoreLook.PriceTagSize);
        Place(price, new Vector2(0.5f, 1), new Vector2(40, -70));
        var priceImage = price.AddComponent<Image>();
        priceImage.Color = CardStoreLook.PriceTag;
        priceImage.RaycastTarget = false;
        store.confirmPrice = Label("Label", price.Transform, "", CardStoreLook.PriceFontSize, GamePlayLook.Gold, TextAnchor.MiddleRight);
        Place(store.confirmPrice.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-8, 0), new Vector2(48, 30));
        var priceGem = Node("Gem", price.Transform, CardStoreLook.GemSize);
        Place(priceGem, new Vector2(0.5f, 0.5f), new Vector2(26, 0));
        var priceGemImage = priceGem.AddComponent<Image>();
        priceGemImage.Sprite = gem;
        priceGemImage.RaycastTarget = false;
        var yes = PlainButton("Confirm Buy", confirmBox.Transform, CardStoreLook.AnswerSize, Localized(LEKeys.Yes), GamePlayLook.ButtonFace, UiArt.ButtonGreen);
        Place(yes, new Vector2(0.5f, 0), new Vector2(40 - 66, 34));
        yes.GetComponent<Button>()!.OnClick.AddListener(store.ConfirmPurchase);
        var no = PlainButton("Cancel Buy", confirmBox.Transform, CardStoreLook.AnswerSize, Localized(LEKeys.No), GamePlayLook.ButtonFace, UiArt.ButtonRed);
        Place(no, new Vector2(0.5f, 0), new Vector2(40 + 66, 34));
        no.GetComponent<Button>()!.OnClick.AddListener(store.CancelPurchase);
        confirm.SetActive(false);
        store.confirmPanel = confirm;

        // The message covers the cards until it is acknowledged.
        var error = Cover("Error", window.Transform, CardStoreLook.ErrorCover);
        var box = Node("Box", error.Transform, CardStoreLook.MessageBoxSize);
        Place(box, new Vector2(0.5f, 0.5f), new Vector2(0, -10));
        box.AddComponent<Image>().Color = CardStoreLook.ErrorBox;
        var message = Label("Message", box.Transform, "", CardStoreLook.MessageFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        Place(message.GameObject, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(CardStoreLook.MessageBoxSize.X - 24, 56));
        var ok = PlainButton("OK", box.Transform, new Vector2(110, 40), Localized(LEKeys.OK), GamePlayLook.ButtonFace, UiArt.ButtonWood);
        Place(ok, new Vector2(0.5f, 0), new Vector2(0, 32));
        ok.GetComponent<Button>()!.OnClick.AddListener(() => error.SetActive(false));
        error.SetActive(false);

        // The loading cover dims the screen with the word where the store is: it still shows while the store is
        // closed for the gems to be taken.
        var loading = Node("Store Loading", screen);
        ((RectTransform)loading.Transform).StretchToParent();
        var loadingDim = loading.AddComponent<Image>();
        loadingDim.Color = GamePlayLook.Dim;
        var waitBox = Node("Box", loading.Transform, CardStoreLook.WindowSize);
        var waitRect = (RectTransform)waitBox.Transform;
        waitRect.AnchorMin = rect.AnchorMin;
        waitRect.AnchorMax = rect.AnchorMax;
        waitRect.AnchoredPosition = rect.AnchoredPosition;
        waitBox.AddComponent<Image>().Color = CardStoreLook.Loading;
        var wait = Label("Text", waitBox.Transform, Localized(LEKeys.Loading), GamePlayLook.BodyFontSize + 2, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        wait.RectTransform.StretchToParent();
        loading.SetActive(false);

        game.storePanel = panel;
        game.cardsBtns = buttons;
        game.JacksCardsBtns = [buttons[0], buttons[1]];
        game.JokersCardsBtns = [buttons[2], buttons[3]];
        game.errorPanel = error;
        game.errorMessage = message;
        game.loadingPanel = loading;
        return new CardStoreScene(panel, buttons, error, message, loading, store);
    }

    /// <summary>One card on sale: its first child is the price tag (the label the prices are written on), then the picture.</summary>
    private static Button CardButton(Transform parent, string card, Sprite? picture, Sprite gem, Vector2 place)
    {
        var go = Node("Buy " + card, parent, CardStoreLook.ButtonSize);
        Place(go, new Vector2(0, 1), place);
        var plate = go.AddComponent<Image>();
        plate.Color = CardStoreLook.Plate;
        var button = go.AddComponent<Button>();

        var tag = Node("Price", go.Transform, CardStoreLook.PriceTagSize);
        Place(tag, new Vector2(0.5f, 0), new Vector2(0, 26));
        var tagImage = tag.AddComponent<Image>();
        tagImage.Color = CardStoreLook.PriceTag;
        tagImage.RaycastTarget = false;
        var price = Label("Label", tag.Transform, "", CardStoreLook.PriceFontSize, GamePlayLook.Gold, TextAnchor.MiddleRight);
        Place(price.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-8, 0), new Vector2(48, 30));
        var icon = Node("Gem", tag.Transform, CardStoreLook.GemSize);
        Place(icon, new Vector2(0.5f, 0.5f), new Vector2(26, 0));
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = gem;
        iconImage.RaycastTarget = false;

        var face = Node("Card", go.Transform, CardStoreLook.CardSize);
        Place(face, new Vector2(0.5f, 1), new Vector2(0, -62));
        var faceImage = face.AddComponent<Image>();
        faceImage.Sprite = picture;
        faceImage.RaycastTarget = false;
        // The picture greys out once its group is bought (or while a purchase is on its way).
        button.TargetGraphic = faceImage;
        return button;
    }

    /// <summary>The localization gives display-ready texts (Arabic already shaped).</summary>
    private static string Localized(string key) => Localization.Get(key);
}
