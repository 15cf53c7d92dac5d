using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;

namespace Tallomir.Game.Match;

/// <summary>The buttons and windows of the match screen: chat, emoji, players, card store and the exit question.</summary>
public sealed class GamePlaySceneUIController : MonoBehaviour
{
    public static readonly IReadOnlyList<string> EnglishMessages =
    [
        "Hello...", "Good Game...", "Nice Play!", "Hahahahahaha...", "Good Luck!", "Wow!", "Ooooh!", "One more game?",
        "Play Fast", "Lucky!", "unLucky!", "Thanks", "Ouch!", "Hi", "This is my day!",
    ];

    public static readonly IReadOnlyList<string> ArabicMessages =
    [
        "مرحباً...", "لعبة جيدة...", "لعبة جميلة!", "ههههههههههه...", "حظ سعيد!", "وااااو!", "اووووه!", "تلعب مرة اخرى؟",
        "العب اسرع", "حظ سئ", "محظوظ", "شكرا", "تباً", "هلا", "هذا يوم حظي",
    ];

    public Text? goldCountText;
    public GameObject? chatWindow;
    public GameObject? emojiWindow;
    public ScrollRect? messagesScrollRect;
    public GameObject? messageButtonTemplate;
    public Button[] emojiButtons = [];
    public GameObject? infoWindow;
    public GameObject? cardsStore;
    public ScrollRect? infoScrollRect;
    public GameObject? userInfoCellTemplate;
    public InputField? chatTyping;
    public GameObject? exitPopup;
    public bool infoPopupConfigured;

    /// <summary>Height of one row of the players list and the gap between rows.</summary>
    public float infoCellHeight = 84f;
    public float infoCellSpacing = 6f;

    protected override void Start() => configureUI();

    protected override void Update()
    {
        if (chatWindow is { ActiveSelf: true } && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            OnKeyboardSubmitClicked();
        FollowCoins();
    }

    private int? coinsShown;

    /// <summary>
    /// The stake can be taken after the seat's record went to the room and after the counter was first written: until
    /// the match ends (whose coins fly into the counter on their own), the counter and the record follow the balance,
    /// so the players list shows what the counter shows.
    /// </summary>
    private void FollowCoins()
    {
        if (GameManager.instance is not { isGameEnded: false } game || MatchAccount.Current is not { } account) return;
        var coins = account.coins;
        if (coinsShown == coins) return;
        coinsShown = coins;
        game.ShowCoins(coins);
        if (PhotonController.instance is { InRoom: true } photon) photon.SetMatchsDataForPlayer();
    }

    /// <summary>The quick messages of the current language and the emoji buttons.</summary>
    public void configureUI()
    {
        if (messagesScrollRect?.Content is { } content && messageButtonTemplate != null)
        {
            foreach (var old in content.Children.ToArray()) Destroy(old.GameObject);
            var texts = GameSettingsManager.IsArabic ? ArabicMessages : EnglishMessages;
            foreach (var message in texts)
            {
                var button = Instantiate(messageButtonTemplate, content);
                button.SetActive(true);
                // The chat window is usually closed here, so look among inactive children too.
                if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label)
                    label.Value = message;
                button.GetComponent<Button>()?.OnClick.AddListener(() => onMessageButtonClicked(message));
            }
        }
        foreach (var button in emojiButtons)
        {
            button.OnClick.RemoveAllListeners();
            var image = button.GetComponent<Image>();
            if (image != null) button.OnClick.AddListener(() => onEmojiButtonClicked(image));
        }
    }

    public void onChatButtonClicked() => Toggle(chatWindow);

    public void onEmojiButtonClicked() => Toggle(emojiWindow);

    public void onInfoButtonClicked()
    {
        Toggle(infoWindow);
        configureInfoScrollView();
    }

    public void onStoreButtonClicked()
    {
        Toggle(cardsStore);
        configureInfoScrollView();
    }

    public void onMenuButtonClicked() => exitPopup?.SetActive(true);

    public void onMessageButtonClicked(string message)
    {
        CloseChatAndEmoji();
        Send(message);
    }

    public void onEmojiButtonClicked(Image emojiImage)
    {
        CloseChatAndEmoji();
        if (emojiImage.Sprite is { } sprite) Send(sprite.Name);
    }

    public void onSendButtonClicked() => SendTyped();

    public void OnKeyboardSubmitClicked() => SendTyped();

    private void SendTyped()
    {
        CloseChatAndEmoji();
        if (chatTyping == null || string.IsNullOrEmpty(chatTyping.Text)) return;
        Send(chatTyping.Text);
        chatTyping.Text = "";
    }

    private static void Send(string message)
    {
        if (PhotonController.instance is { InRoom: true } photon) photon.sendPublicMessage(photon.playerName, message);
    }

    private void CloseChatAndEmoji()
    {
        chatWindow?.SetActive(false);
        emojiWindow?.SetActive(false);
    }

    /// <summary>Shows the window when hidden (closing the other three), hides it when shown.</summary>
    private void Toggle(GameObject? window)
    {
        if (window == null) return;
        if (window.ActiveSelf)
        {
            window.SetActive(false);
            return;
        }
        foreach (var other in new[] { chatWindow, emojiWindow, infoWindow, cardsStore })
            if (other != null && other != window) other.SetActive(false);
        window.SetActive(true);
    }

    /// <summary>The list of players, once, when the room is full: one row per seat, friends marked.</summary>
    public void configureInfoScrollView()
    {
        var photon = PhotonController.instance;
        if (infoPopupConfigured || photon == null || photon.players.Count < photon.getRoomMaxPlayers() || photon.players.Count == 0) return;
        // The language's own row when the start-up scene made them; the scene's row otherwise.
        var template = LocalizedTemplatesManager.instance is { IsDestroyed: false } templates
            ? templates.GetTemplate(TemplateType.UserCellInfoTemplate_GamePlay) ?? userInfoCellTemplate
            : userInfoCellTemplate;
        if (infoScrollRect?.Content is not { } content || template == null) return;
        infoPopupConfigured = true;
        var seats = photon.players.ToArray();
        content.SizeDelta = content.SizeDelta with { Y = (infoCellHeight + infoCellSpacing) * seats.Length };
        void Fill(IReadOnlyList<string>? friends)
        {
            if (IsDestroyed) return;
            foreach (var seat in seats)
            {
                var cell = Instantiate(template, content);
                cell.SetActive(true);
                var owner = seat.NickName == photon.playerName;
                var friend = owner || (friends?.Contains(seat.NickName) ?? false);
                cell.GetComponent<UIUserCellInfo>()?.UpdateUI(seat, friend, owner);
            }
        }
        if (MatchAccount.Current is { } account) account.GetFriendList(Fill);
        else Fill(null);
    }
}
