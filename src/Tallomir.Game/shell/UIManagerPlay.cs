using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Shell;

/// <summary>
/// The play scene "UI_Play": its sub-screens, the message popup, the friends one can invite, and the action the
/// main menu handed over (a friend's room to join), run once when the scene starts. The back key on its main
/// screen returns to the main menu.
/// </summary>
public sealed class UIManagerPlay : MonoBehaviour
{
    public enum screenIds
    {
        Play_mainScreen = 0,
        Play_searchingScreen = 1,
        Play_quickPlayScreen = 2,
        Play_resultScreen = 3,
        Play_practicePlayScreen = 4,
        Play_inviteFriendsScreen = 5,
        Play_addFriendsScreen = 6,
        Play_creatingScreen = 7,
    }

    /// <summary>Seconds a back-end message stays in the popup.</summary>
    public const float MessageSeconds = 10f;

    /// <summary>Distance between two rows of the friend list.</summary>
    public const float RowHeight = 60f;

    public static UIManagerPlay? instance;

    /// <summary>What an invite button of the friend list does with its friend; the challenges set it.</summary>
    public static Action<FriendOnlineStatusInfo>? inviteFriend;

    public GameObject?[] playScreens = new GameObject?[Enum.GetValues<screenIds>().Length];
    public screenIds currentSubscreen = screenIds.Play_mainScreen;

    public GameObject? Popup;
    public Text? popupText;
    public Button? popupButton;
    public Text? LoggingText;
    public Text? searchingText;

    /// <summary>The friend list's content (rows are its children) and the visible area it scrolls in.</summary>
    public RectTransform? friendListContent;
    public RectTransform? friendListView;
    /// <summary>Shown while the friend list is empty.</summary>
    public GameObject? noFriendsText;

    /// <summary>Whether the start-up action has run (it runs once per scene).</summary>
    public bool startupRan { get; private set; }

    /// <summary>True from a friend's room being asked for until it was entered and paid for, or refused.</summary>
    public bool joining { get; private set; }

    private float messageShownAt = float.NegativeInfinity;
    private bool messageTimed;
    private bool emptying;
    private bool backHeld;

    private static userManagerPlayfab Facade => userManagerPlayfab.instance;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        ShowScreen(screenIds.Play_mainScreen);
        RunStartupAction();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        CheckServerMessage();
        if (emptying) RemoveOneRow();
        // On letting go of the key: the main menu quits while it is held on its own main screen.
        if (Input.GetKey(KeyCode.Escape)) backHeld = true;
        else if (backHeld)
        {
            backHeld = false;
            if (currentSubscreen == screenIds.Play_mainScreen) BackToMainMenu();
        }
    }

    /// <summary>The main menu's action for this scene runs once with its arguments; both are cleared first.</summary>
    private void RunStartupAction()
    {
        if (startupRan) return;
        startupRan = true;
        var action = UIManagerMainMenu.startupAction;
        var args = UIManagerMainMenu.startupArgs;
        UIManagerMainMenu.startupAction = null;
        UIManagerMainMenu.startupArgs = [];
        action?.Invoke(args);
    }

    /// <summary>The start-up action of a friend's room: its id is the first argument.</summary>
    public static void JoinFriendsRoom(object[] args)
    {
        if (args.Length == 0 || args[0] is not string id)
        {
            PlatformLog.Sink("The play scene was asked to join a friend's room without its id.");
            return;
        }
        instance?.JoinPrivateRoom(id);
    }

    /// <summary>Asks for the private room of that id and sits down there; the stake is taken once inside.</summary>
    public void JoinPrivateRoom(string roomId)
    {
        if (joining) return;
        if (MainMenuSceneController.roomController is not IPrivateRooms rooms || MainMenuSceneController.roomController is not { } menuRooms)
        {
            ShowPlay_PopUp(Localization.Get(LEKeys.WrongRoomId), BackToMainMenu);
            return;
        }
        joining = true;
        if (searchingText != null) searchingText.Value = TableText.Get(TableText.JoiningRoom);
        ShowScreen(screenIds.Play_searchingScreen);
        rooms.joinPrivateRoom(roomId, (bet, joined) =>
        {
            if (IsDestroyed) return;
            if (!joined)
            {
                joining = false;
                ShowScreen(screenIds.Play_mainScreen);
                // A room too dear for the balance has said so already.
                var message = userManagerPlayfab.serverMessage.Length > 0 ? userManagerPlayfab.serverMessage : Localization.Get(LEKeys.WrongRoomId);
                userManagerPlayfab.serverMessage = "";
                ShowPlay_PopUp(message, BackToMainMenu);
                return;
            }
            PhotonController.MyPupCoins = bet;
            // The match scene comes by following the room's master client.
            Facade.TakeStake(menuRooms.currentRoomName, bet, _ => joining = false);
        });
    }

    public void ShowScreen(screenIds id)
    {
        var current = Screen(currentSubscreen);
        if (current != null)
        {
            current.SetActive(false);
            current.Transform.Parent?.GameObject.SetActive(false);
        }
        var next = Screen(id);
        if (next != null)
        {
            next.Transform.Parent?.GameObject.SetActive(true);
            next.SetActive(true);
        }
        currentSubscreen = id;
    }

    private GameObject? Screen(screenIds id) => (int)id < playScreens.Length ? playScreens[(int)id] : null;

    public void ShowPlay_mainScreen() => ShowScreen(screenIds.Play_mainScreen);
    public void ShowPlay_searchingScreen() => ShowScreen(screenIds.Play_searchingScreen);
    public void ShowPlay_quickPlayScreen() => ShowScreen(screenIds.Play_quickPlayScreen);
    public void ShowPlay_resultScreen() => ShowScreen(screenIds.Play_resultScreen);
    public void ShowPlay_practicePlayScreen() => ShowScreen(screenIds.Play_practicePlayScreen);

    /// <summary>Friends are invited from the main screen's list; this screen is not shown.</summary>
    public void ShowPlay_inviteFriendsScreen() { }

    public void ShowPlay_addFriendsScreen() => ShowScreen(screenIds.Play_addFriendsScreen);
    public void ShowPlay_creatingScreen() => ShowScreen(screenIds.Play_creatingScreen);

    public void BackToMainMenu() => SceneManager.LoadScene(UIScenes.UI_MainMenuSceneName);

    /// <summary>The popup with <paramref name="message"/>; its button closes it and runs <paramref name="callback"/>.</summary>
    public void ShowPlay_PopUp(string message, Action? callback)
    {
        if (popupText != null) Widgets.SetWrapped(popupText, message);
        if (popupButton != null)
        {
            popupButton.OnClick.RemoveAllListeners();
            popupButton.OnClick.AddListener(() =>
            {
                Popup?.SetActive(false);
                messageTimed = false;
                callback?.Invoke();
            });
        }
        Popup?.SetActive(true);
        messageTimed = false;
    }

    /// <summary>The shown popup's text; empty while it is hidden.</summary>
    public string shownMessage => Popup is { ActiveSelf: true } ? popupText?.Value ?? "" : "";

    private void CheckServerMessage()
    {
        if (messageTimed && Popup is { ActiveSelf: true } && Time.RealtimeSinceStartup - messageShownAt >= MessageSeconds)
        {
            Popup.SetActive(false);
            messageTimed = false;
        }
        var message = userManagerPlayfab.serverMessage;
        if (message.Length == 0 || Popup is { ActiveSelf: true }) return;
        if (LoggingText != null) LoggingText.Value = message;
        userManagerPlayfab.serverMessage = "";
        ShowPlay_PopUp(message, null);
        messageShownAt = Time.RealtimeSinceStartup;
        messageTimed = true;
    }

    /// <summary>
    /// Shows the friends one can invite: rows already there are reused, missing ones made 60 units apart from the
    /// top, each named after its friend's id; only an online friend's button can be pressed. An empty list takes
    /// the rows away one per frame.
    /// </summary>
    public void UpdateInvitePlayFriendList(IReadOnlyList<FriendOnlineStatusInfo> friends)
    {
        if (friendListContent == null) return;
        noFriendsText?.SetActive(friends.Count == 0);
        if (friends.Count == 0)
        {
            emptying = friendListContent.ChildCount > 0;
            return;
        }
        emptying = false;
        for (var i = 0; i < friends.Count; i++)
        {
            var friend = friends[i];
            var row = i < friendListContent.ChildCount ? friendListContent.GetChild(i).GameObject : PlaySceneBuilder.FriendRow(friendListContent, i);
            row.Name = friend.friendId;
            ((RectTransform)row.Transform).AnchoredPosition = new Vector2(0, -RowHeight * i);
            if (row.Transform.Find("Name")?.GameObject.GetComponent<Text>() is { } name) name.Value = friend.friendName;
            if (row.Transform.Find("Invite")?.GameObject.GetComponent<Button>() is { } invite)
            {
                invite.Interactable = friend.isOnline;
                invite.OnClick.RemoveAllListeners();
                var chosen = friend;
                invite.OnClick.AddListener(() => inviteFriend?.Invoke(chosen));
            }
            row.SetActive(true);
        }
        // Rows beyond the list are kept for later and hidden.
        for (var i = friends.Count; i < friendListContent.ChildCount; i++) friendListContent.GetChild(i).GameObject.SetActive(false);
        var visible = friendListView?.Rect.Height ?? 0f;
        friendListContent.SizeDelta = new Vector2(friendListContent.SizeDelta.X, MathF.Max(visible, RowHeight * friends.Count));
    }

    private void RemoveOneRow()
    {
        if (friendListContent == null || friendListContent.ChildCount == 0)
        {
            emptying = false;
            return;
        }
        Destroy(friendListContent.GetChild(friendListContent.ChildCount - 1).GameObject);
    }
}
