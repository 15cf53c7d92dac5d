/*
 * Drives the menu's table panel by pressing buttons at their scene paths, then checks both the
 * panel's own fields and the calls that reached the room controller. Open registers a player, puts
 * a PrivateRooms recorder in the static MainMenuSceneController.roomController and presses through
 * to the panel; Spend lowers the balance through the back-end facade. Balance changes and room
 * calls arrive over later frames, so a test waits with Until before it asserts them. The facade,
 * the controller and PhotonController.MyPupCoins are static, and the shared xUnit collection keeps
 * these tests from running in parallel with the others in it.
 */
using Tallomir.Engine;
using Tallomir.EndToEnd.Tests.Menu;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Shell;

namespace Tallomir.EndToEnd.Tests.Tables;

/// <summary>
/// The table panel of the real menu against the in-process back-end (balances and stakes are the back-end's),
/// with the room controller at its boundary recorded: bets, the balance check, private rooms made and joined.
/// </summary>
[Collection(GameInThisProcess.Name)]
public sealed class TablePanelTests
{
    /// <summary>
    /// Both prefixes end in a slash so that a button's name can be appended directly. The private
    /// room popup is not under them: it hangs from the canvas itself.
    /// </summary>
    private const string Panel = "Canvas/GameConfigurationPanel/Panel/";
    private const string Private = Panel + "PrivateElements/";

    [Fact]
    public async Task The_bet_steps_through_the_nine_bets_and_the_arrows_stop_at_either_end()
    {
        // Declared before the menu run and so disposed after it: the run's asynchronous disposal
        // still has its game thread to resume on.
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var (_, panel, _) = Open(m, "steps", "Mona", "Mode2");

        Assert.Equal("500", panel.goldBetText!.Value);
        Assert.False(panel.decrementButton!.Interactable);
        Assert.True(panel.incrementButton!.Interactable);
        var shown = new List<string> { panel.goldBetText.Value };
        // Nine bets are eight steps apart, so ten presses leave two to spare. Only a changed text
        // is added to the list: a press at the top adds nothing, while wrapping round to 500 would
        // add an entry and fail the comparison.
        for (var i = 0; i < 10; i++)
        {
            Assert.True(m.Press(Panel + "Stake/Increment"));
            if (shown[^1] != panel.goldBetText.Value) shown.Add(panel.goldBetText.Value);
        }
        Assert.Equal(["500", "1000", "2000", "10 K", "50 k", "250 k", "1 M", "5 M", "10 M"], shown);
        // The index counts from zero, so the ninth bet is 8; the bet holds the full number where
        // the text is shortened.
        Assert.Equal(8, panel.goldBetIndex);
        Assert.Equal(10_000_000, panel.bet);
        Assert.False(panel.incrementButton.Interactable);
        Assert.True(panel.decrementButton.Interactable);
        Assert.True(m.Press(Panel + "Stake/Decrement"));
        Assert.Equal("5 M", panel.goldBetText.Value);
        Assert.True(panel.incrementButton.Interactable);
    }

    [Fact]
    public async Task A_balance_of_exactly_the_bet_plays_and_one_coin_less_enters_nothing()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var (menu, panel, rooms) = Open(m, "exact", "Nour", "Mode3");
        var facade = userManagerPlayfab.instance;
        // Two steps up from the opening 500: 1000, then 2000.
        panel.onIncrementButtonClicked();
        panel.onIncrementButtonClicked();
        Assert.Equal(2000, panel.bet);
        // A new account's 5000 coins, 3000 spent: exactly the bet.
        Spend(m, 3000);
        Assert.Equal(2000, facade.userCurrenciesData.userQuinrows);

        Assert.True(m.Press(Panel + "Start"));
        m.Until(() => rooms.Calls.Count > 0, "the search");
        // The recorder writes seats, then bet: 3 comes from the Mode3 table, 2000 from the two
        // steps.
        Assert.Equal(["room 3 2000"], rooms.Calls);
        Assert.Equal(2000, PhotonController.MyPupCoins);
        // The recorder never answers createOrJoinRoom, so the search would stay open; it is
        // cancelled before the second try.
        menu.tables!.onCancelSearchClicked();

        Spend(m, 1);
        // Opens the three-seat panel again, which reads the balance anew; Start is pressed only
        // after that read, so the check sees 1999.
        panel.onPlayButtonClicked(3);
        m.Until(() => facade.currentLoadingObject == null, "the balance");
        Assert.True(m.Press(Panel + "Start"));
        m.Until(() => menu.shownMessage.Length > 0, "the message");
        // The refusal also shows that the reopened panel still asks 2000, since 1999 coins would
        // cover the opening bet of 500.
        Assert.Equal(Localization.Get(LEKeys.InsufficientFunds), menu.shownMessage);
        // The one entry is the first search; the refused start added none.
        Assert.Equal(["room 3 2000"], rooms.Calls);
        Assert.Equal(1999, facade.userCurrenciesData.userQuinrows);
        Assert.Null(facade.currentLoadingObject);
        Assert.False(menu.loadingPanel!.ActiveSelf);
    }

    [Fact]
    public async Task A_private_room_made_without_choosing_a_size_is_for_two_and_its_stake_is_taken_once_inside()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var (menu, panel, rooms) = Open(m, "maker", "Rana", "Private");
        var facade = userManagerPlayfab.instance;
        // Nobody has pressed a size yet: these are the values the private panel opens with, and
        // the "2" in the create call below comes from here.
        Assert.Equal(2, panel.gameModeChosen);
        Assert.Equal(3, panel.pictureShown);
        Assert.False(panel.playButton!.GameObject.ActiveSelf);

        Assert.True(m.Press(Private + "Create"));
        Assert.True(panel.privateRoomPopup!.ActiveSelf);
        var id = panel.privateRoomIdText!.Value;
        Assert.Matches("^[0-9]{11}$", id);
        Assert.Equal(id, panel.privateRoomid);
        // Create only draws an id and shows it; the controller hears of the room when Play in the
        // popup is pressed.
        Assert.Empty(rooms.Calls);

        var before = facade.userCurrenciesData.userQuinrows;
        Assert.True(m.Press("Canvas/PrivateRoomPopup/Panel/Play"));
        // The balance is checked with no further wait, so the stake has to be gone by the time the
        // match is asked for.
        m.Until(() => rooms.Calls.Contains("load"), "the match asked for");
        Assert.Equal([$"create {id} 2 500", "load"], rooms.Calls);
        Assert.Equal(before - 500, facade.userCurrenciesData.userQuinrows);
        Assert.False(panel.privatePending);
        Assert.Equal("", menu.shownMessage);
    }

    [Fact]
    public async Task A_room_id_is_looked_up_exactly_as_typed_and_one_with_spaces_around_it_is_not_found()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var (menu, panel, rooms) = Open(m, "joiner", "Lama", "Private");
        var facade = userManagerPlayfab.instance;
        // The room's bet differs from the panel's opening 500 on purpose of the check: the 1000
        // taken below can only come from the room that was found.
        rooms.Private["12345678901"] = 1000;
        var before = facade.userCurrenciesData.userQuinrows;

        m.Type(panel.roomIdInput!, " 12345678901 ");
        Assert.True(m.Press(Private + "Join"));
        m.Until(() => menu.shownMessage.Length > 0, "the message");
        Assert.Equal(Localization.Get(LEKeys.WrongRoomId), menu.shownMessage);
        // The recorder's brackets make the spaces visible, proving that the id was passed on
        // untrimmed.
        Assert.Equal(["join [ 12345678901 ]"], rooms.Calls);
        Assert.Equal(before, facade.userCurrenciesData.userQuinrows);
        menu.popupButton!.OnClick.Invoke();

        m.Type(panel.roomIdInput!, "12345678901");
        Assert.True(m.Press(Private + "Join"));
        // Waiting for the pending flag to fall lets the payment finish before the balance is
        // compared.
        m.Until(() => !panel.privatePending, "the stake");
        Assert.Equal("join [12345678901]", rooms.Calls[^1]);
        Assert.Equal(before - 1000, facade.userCurrenciesData.userQuinrows);
        Assert.Equal(1000, PhotonController.MyPupCoins);
    }

    /// <summary>Signs a new player in, opens the table screen and the panel of one kind; the rooms are recorded from then on.</summary>
    private static (UIManagerMainMenu Menu, GameConfigurationManager Panel, PrivateRooms Rooms) Open(MenuRun m, string device, string name, string kind)
    {
        var menu = m.Register(device, name);
        var rooms = new PrivateRooms();
        // Set before the panel is opened, so that its room calls go to the recorder.
        MainMenuSceneController.roomController = rooms;
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Play"));
        // The frames let the next screen appear before a button on it is pressed.
        m.Run.Host.Step(2);
        Assert.True(m.Press($"Canvas/Screens/MainMenu_configurationScreen/Row/Content/{kind}/Play"));
        m.Run.Host.Step(2);
        var panel = menu.tables!.GetComponent<GameConfigurationManager>()!;
        Assert.True(panel.gameConfigurationPanel!.ActiveSelf);
        // The panel reads the balance as it opens, under the loading indicator.
        m.Until(() => userManagerPlayfab.instance.currentLoadingObject == null, "the balance");
        return (menu, panel, rooms);
    }

    /// <summary>Spends coins through the back-end and waits for the new balance.</summary>
    private static void Spend(MenuRun m, int coins)
    {
        var done = false;
        // A negative grant takes coins away. Both conditions are awaited: the callback says that
        // the grant was answered, the missing loading object that no balance read is still under
        // way.
        userManagerPlayfab.instance.GrantVCurrency(CurrencyKeys.Quinrows, -coins, _ => done = true);
        m.Until(() => done && userManagerPlayfab.instance.currentLoadingObject == null, "the balance");
    }
}

/// <summary>The room controller at the panel's boundary: what was asked, and private rooms found by their exact id.</summary>
internal sealed class PrivateRooms : IMenuRoomController, IPrivateRooms
{
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Maps a room's id to its bet. Ordinal comparison matches character by character, so an id
    /// with a space around it is a different key.
    /// </summary>
    public Dictionary<string, int> Private { get; } = new(StringComparer.Ordinal);

    public bool isMasterClient => true;
    public bool readyForMatchmaking => true;
    public bool inRoom => currentRoomName.Length > 0;
    public string currentRoomName { get; private set; } = "";

    /// <summary>
    /// Handlers are accepted and dropped: this controller never refuses an entry by event.
    /// </summary>
    public event Action<string>? RoomEntryRefused { add { } remove { } }

    public void connectToServer(string name) { }
    public void EnsureConnected() { }
    /// <summary>
    /// Records the search and leaves the callback uncalled, so a caller stays in its searching
    /// state.
    /// </summary>
    public void createOrJoinRoom(int numberOfPlayers, int bet, Action<bool> callback) => Calls.Add($"room {numberOfPlayers} {bet}");
    public void loadMatch() => Calls.Add("load");
    public void leaveRoom(Action<bool>? callback) => callback?.Invoke(true);

    public void createPrivateRoom(string roomId, int numberOfPlayers, int bet, Action<bool> callback)
    {
        Calls.Add($"create {roomId} {numberOfPlayers} {bet}");
        // The name is set before the callback runs, so a caller that checks inRoom inside it
        // already finds true.
        currentRoomName = PhotonController.RoomNamePrefix + roomId;
        callback(true);
    }

    public void joinPrivateRoom(string roomId, Action<int, bool> callback)
    {
        Calls.Add($"join [{roomId}]");
        if (!Private.TryGetValue(roomId, out var bet))
        {
            // An unknown id answers -1 and false and leaves the room name as it was; a known one
            // answers with the room's bet, which tells the caller what to charge.
            callback(-1, false);
            return;
        }
        currentRoomName = PhotonController.RoomNamePrefix + roomId;
        callback(bet, true);
    }
}
