using System.Collections;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Match;

/// <summary>
/// One seat view of the match screen: nickname, picture in a border of the seat's colour, the last card played,
/// the turn pointer with the timer ring, the hand (a real one only in view 0) and the speech bubble. Its parts are
/// its children by position: 0 nickname, 1 border (its first child's first child the picture), 2 last-card
/// background (its first child the card), 3 the seat plate, 4 pointer, 5 bubble (text, emoji), 6 hand panel
/// (container, pin button).
/// </summary>
public sealed class Player : MonoBehaviour
{
    public const string UserCardName = "User Card";

    public GameManager? gameManager;
    public GameObject? userCardTemplate;
    public int playerNum;
    public Color[] playersColor = [];
    public Sprite[] emojiSprites = [];
    public Text? username;
    public Image? profilePicture;
    public Image? profilePictureBorder;
    public Image? lastPlayedCardBackground;
    public Image? lastPlayedCard;
    public RectTransform? playerCardsBackground;
    public GameObject? playerCards;
    public GameObject? currentPlayerPointer;
    public GameObject? chatPopup;
    public Text? messageText;
    public Image? emojiImage;
    public Button? playerCardsPin;
    public string playerID = "";
    public bool playerCardsShown;

    protected override void Awake()
    {
        gameManager = GameObject.Find(GameManager.GameManagerName)?.GetComponent<GameManager>();
        var t = Transform;
        username = t.GetChild(0).GameObject.GetComponent<Text>();
        profilePictureBorder = t.GetChild(1).GameObject.GetComponent<Image>();
        profilePicture = t.GetChild(1).GetChild(0).GetChild(0).GameObject.GetComponent<Image>();
        lastPlayedCardBackground = t.GetChild(2).GameObject.GetComponent<Image>();
        lastPlayedCard = t.GetChild(2).GetChild(0).GameObject.GetComponent<Image>();
        currentPlayerPointer = t.GetChild(4).GameObject;
        chatPopup = t.GetChild(5).GameObject;
        messageText = t.GetChild(5).GetChild(0).GameObject.GetComponent<Text>();
        emojiImage = t.GetChild(5).GetChild(1).GameObject.GetComponent<Image>();
        playerCardsBackground = t.GetChild(6).GameObject.GetComponent<RectTransform>();
        playerCards = t.GetChild(6).GetChild(0).GameObject;
        playerCardsPin = t.GetChild(6).GetChild(1).GameObject.GetComponent<Button>();
        playerCardsPin?.OnClick.AddListener(onPlayerCardsPinButtonClicked);
        // The flag follows where the scene put the panel; otherwise the first press would move it nowhere.
        if (playerCardsBackground != null) playerCardsShown = playerCardsBackground.AnchoredPosition.Y == 0f;
        if (username != null) username.Value = Localization.Get(LEKeys.waitingplayer);
        lastPlayedCard?.GameObject.SetActive(false);
    }

    public void setUsername(string name)
    {
        if (username != null) username.Value = name;
    }

    public void setProfilePicture(Sprite? sprite)
    {
        if (profilePicture != null) profilePicture.Sprite = sprite;
    }

    public Sprite? getProfilePicture() => profilePicture?.Sprite;

    public void setLastPlayedCard(Sprite? sprite)
    {
        if (lastPlayedCard == null) return;
        lastPlayedCard.Sprite = sprite;
        lastPlayedCard.GameObject.SetActive(true);
    }

    /// <summary>A new card in the hand, showing <paramref name="cardSprite"/>.</summary>
    public UserCard? addCard(Sprite? cardSprite)
    {
        if (userCardTemplate == null || playerCards == null) return null;
        var card = Instantiate(userCardTemplate, playerCards.Transform);
        card.Name = UserCardName;
        card.SetActive(true);
        if (card.GetComponent<Image>() is { } face) face.Sprite = cardSprite;
        return card.GetComponent<UserCard>();
    }

    /// <summary>The hand's cards, in hand order.</summary>
    public IEnumerable<UserCard> HandCards() =>
        playerCards == null ? [] : playerCards.Transform.Children.Select(c => c.GameObject.GetComponent<UserCard>()).OfType<UserCard>().Where(c => !c.IsDestroyed);

    /// <summary>Shows or hides the turn pointer; shown, the timer ring moves around this seat's picture.</summary>
    public void setUserTurn(bool userTurn)
    {
        currentPlayerPointer?.SetActive(userTurn);
        if (!userTurn || gameManager?.skipTimer?.timerUI is not { } ring || profilePicture == null) return;
        ring.Transform.SetParent(profilePicture.Transform);
        if (ring.GetComponent<RectTransform>() is { } rect)
        {
            rect.StretchToParent();
            rect.SizeDelta = GamePlayLook.TimerRingOutset;
        }
    }

    public void setUserPlayingAbility(bool userTurn)
    {
        foreach (var card in HandCards()) card.setCardDraggability(userTurn);
    }

    public void setUserColor(int colorIndex)
    {
        if (profilePictureBorder != null && (uint)colorIndex < (uint)playersColor.Length) profilePictureBorder.Color = playersColor[colorIndex];
    }

    /// <summary>Lets a tap on the seat's picture open the player's details.</summary>
    public void SetProfileTappable(bool tappable)
    {
        if (profilePictureBorder?.GetComponent<Button>() is { } button) button.Interactable = tappable;
    }

    public Vector3 getUserCardsPosition() => playerCards?.Transform.Position ?? Transform.Position;

    public IEnumerator showTextMessage(string message)
    {
        if (messageText != null)
        {
            messageText.Value = message;
            messageText.GameObject.SetActive(true);
        }
        emojiImage?.GameObject.SetActive(false);
        chatPopup?.SetActive(true);
        yield return null;
        yield return new WaitForSeconds(BubbleSeconds(message));
        chatPopup?.SetActive(false);
    }

    /// <summary>How long a text bubble stays: a second per five characters, from 3 to 6 seconds.</summary>
    public static float BubbleSeconds(string message) => Math.Clamp((message?.Length ?? 0) / 5f, 3f, 6f);

    public IEnumerator showEmojiMessage(string emojiSpriteName)
    {
        if (emojiImage != null)
        {
            emojiImage.Sprite = getEmojiSpriteByName(emojiSpriteName);
            emojiImage.GameObject.SetActive(true);
        }
        messageText?.GameObject.SetActive(false);
        chatPopup?.SetActive(true);
        yield return new WaitForSeconds(3f);
        chatPopup?.SetActive(false);
    }

    public Sprite? getEmojiSpriteByName(string name)
    {
        foreach (var sprite in emojiSprites)
            if (sprite != null && sprite.Name == name) return sprite;
        PlatformLog.Sink("This emoji couldn't be found!");
        return null;
    }

    public void onPlayerCardsPinButtonClicked()
    {
        if (playerCardsBackground == null) return;
        var position = playerCardsBackground.AnchoredPosition;
        playerCardsBackground.AnchoredPosition = new Vector2(position.X, playerCardsShown ? -120 : 0);
        playerCardsShown = !playerCardsShown;
    }
}
