/*
 * Drives the menu's friends overlay and ranking lists in a running game and compares what the
 * widgets show with accounts prepared on the back-end. A test starts the game thread and a menu
 * run, registers a player, then presses buttons and steps frames until a condition holds. The
 * friends test walks one list through marking, refused challenges, reopening and removal, so its
 * steps depend on the state left by those before. The ranking test does the same with one board
 * shown under several filters. The sizing test feeds made-up entries straight to the list builder
 * and borrows a shared row template, which it must put back.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.EndToEnd.Tests.Backend;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Scenes;
using Tallomir.Game.Shell;
using Tallomir.Game.Social;
using Tallomir.Services.Contracts.Backend;
using static Tallomir.Game.Shell.UIManagerMainMenu;

namespace Tallomir.EndToEnd.Tests.Menu;

/// <summary>
/// The friends overlay and the rankings against the real back-end: the rows the lists get, the friends' state, the
/// marks and the remove icons, the challenge panel's refusals, and how the lists are sized and kept while loading.
/// </summary>
[Collection(GameInThisProcess.Name)]
public sealed class FriendsAndRanksScreensTests
{
    private const string Overlay = "Canvas/MainMenu_friendsInviteScreen";

    /// <summary>
    /// Reads the container's children afresh, so it has to be called again after the list is
    /// rebuilt; an array taken earlier still holds the old rows.
    /// </summary>
    private static UIFriendItem[] Rows(UIManagerMainMenu menu) =>
        Enumerable.Range(0, menu.friendListContainer!.ChildCount).Select(i => menu.friendListContainer.GetChild(i).GetComponent<UIFriendItem>()!).ToArray();

    private static void OpenFriends(MenuRun m)
    {
        // The text is built before the wait begins, so on a timeout it tells the cover and loading
        // state at the start of the wait, not at its end.
        m.Until(() => m.Menu.menuReady, "the main screen (cover " + m.Menu.loadingDataBackground?.ActiveSelf + ", loading " + (userManagerPlayfab.instance.currentLoadingObject != null) + ")");
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Dock/Friends"));
        // The list counts as ready when the loading panel is hidden and the challenge panel
        // exists. Waiting for the panel alone could pass before loading has begun.
        m.Until(() => m.Menu.loadingPanel is { ActiveSelf: false } && m.Menu.challengeFriendsSettings != null, "the friends list");
    }

    /// <summary>
    /// Clicks the middle of a given object and runs one frame so the click is handled. It serves
    /// buttons inside list rows and panels that the test holds as objects, where MenuRun's own
    /// Press takes a path.
    /// </summary>
    private static void Press(MenuRun m, GameObject? button)
    {
        Assert.NotNull(button);
        var middle = MenuRun.Middle(button);
        m.Run.Host.Click(middle.X, middle.Y);
        m.Run.Host.Step();
    }

    [Fact]
    public async Task The_friends_list_leaves_the_player_out_shows_who_is_online_and_starts_with_nothing_marked()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        SocialScreens.Register();
        var others = new List<OtherPlayer>();
        foreach (var name in new[] { "Amal", "Badr", "Camil", "Dina" }) others.Add(await m.World.NewOtherPlayerAsync(name, "EG"));
        // Amal stamped her presence just now; the others never did.
        await others[0].Call<EmptyResult>((ok, fail) => others[0].Client.UpdateUserData(new UpdateUserDataRequest
        {
            Data = new() { [OnlineStatusManager.OnlineStateKey] = OnlineStatusManager.FormatStamp(m.World.Time.GetUtcNow().UtcDateTime) },
            Permission = UserDataPermissions.Public,
        }, ok, fail));
        try
        {
            var menu = m.Register("friends", "Mona");
            foreach (var name in new[] { "Amal", "Badr", "Camil", "Dina" })
            {
                var added = false;
                // The callback comes with a later frame, so the flag is polled; the next friend is
                // added only after this one is confirmed.
                m.Run.Facade.AddFriend(name, () => added = true);
                m.Until(() => added, "adding " + name);
            }
            OpenFriends(m);
            var rows = Rows(menu);
            // Names are sorted before comparing, so the test does not depend on the order in which
            // the back-end lists friends.
            Assert.Equal(["Amal", "Badr", "Camil", "Dina"], rows.Select(r => r.displayName).Order(StringComparer.Ordinal));
            var amal = rows.Single(r => r.displayName == "Amal");
            Assert.Equal((ChallengeText.Get(ChallengeText.Online), UIFriendItem.OnlineColour), (amal.onlineText!.Value, amal.onlineIcon!.Color));
            // The three friends without a stamp must show as offline, which covers a missing
            // presence entry as well as the text and colour.
            Assert.All(rows.Where(r => r != amal), r => Assert.Equal((ChallengeText.Get(ChallengeText.Offline), UIFriendItem.OfflineColour),
                (r.onlineText!.Value, r.onlineIcon!.Color)));

            // The edit button shows the remove icons; pressed again it hides them.
            bool[] Icons() => rows.Select(r => r.Transform.GetChild(0).GameObject.ActiveSelf).ToArray();
            // Child 0 of a row is its remove icon; it starts hidden until editing is switched on.
            Assert.All(Icons(), Assert.False);
            Assert.True(m.Press(Overlay + "/Panel/EditFriends"));
            Assert.All(Icons(), Assert.True);
            Assert.True(m.Press(Overlay + "/Panel/EditFriends"));
            Assert.All(Icons(), Assert.False);

            // Marking: a press marks (the toggle at half strength), a second unmarks; four marked is more than a challenge takes.
            foreach (var row in rows) Press(m, row.challengeToggle!.GameObject);
            // The shared marked list must hold these very row components, in the order in which
            // they were pressed.
            Assert.Equal(rows, UIChallengeFriendsSettings.markedForChallengeFriends);
            Assert.All(rows, r => Assert.Equal(0.5f, r.challengeToggleImage!.Color.A));
            Assert.True(m.Press(Overlay + "/ChallengeFriendsSettings(Clone)/ChallengeButton"));
            m.Run.Host.Step(2);
            Assert.Equal(Localization.Get(LEKeys.NoModeValidMsg), menu.shownMessage);
            // The refusal must also leave no challenge waiting for an answer, not merely show a
            // message.
            Assert.Equal(InvitationsManager.ChallengeWait.None, InvitationsManager.waiting);
            menu.popupButton!.OnClick.Invoke();
            Press(m, rows[0].challengeToggle!.GameObject);
            Assert.Equal(1f, rows[0].challengeToggleImage!.Color.A);
            // Unmarking one of four leaves three, a number a challenge accepts. The next attempt
            // therefore gets past the count check and reaches the check on the stake.
            Assert.Equal(3, UIChallengeFriendsSettings.markedForChallengeFriends!.Count);

            // A stake above the balance is refused before anything is sent.
            var settings = menu.challengeFriendsSettings!;
            while (settings.incrementButton!.Interactable) Press(m, settings.incrementButton.GameObject);
            Assert.Equal("10 M", settings.goldBetText!.Value);
            Assert.True(m.Press(Overlay + "/ChallengeFriendsSettings(Clone)/ChallengeButton"));
            m.Run.Host.Step(2);
            Assert.Equal(Localization.Get(LEKeys.InsufficientFunds), menu.shownMessage);
            // Neither refused attempt may have sent an invitation, so the counter still stands at
            // zero.
            Assert.Equal(0, InvitationsManager.messagesSent);
            menu.popupButton!.OnClick.Invoke();

            // Opened again, the list is built anew with nothing marked and a fresh challenge panel at its first bet.
            Assert.True(m.Press(Overlay + "/Panel/Close"));
            OpenFriends(m);
            Assert.Empty(UIChallengeFriendsSettings.markedForChallengeFriends!);
            // The bet was left at 10 M before closing, so 500 here shows the panel does not carry
            // the old stake over.
            Assert.Equal("500", menu.challengeFriendsSettings!.goldBetText!.Value);
            Assert.Equal(4, Rows(menu).Length);

            // Removed: the back-end's notice, and the list without the friend.
            rows = Rows(menu);
            Assert.True(m.Press(Overlay + "/Panel/EditFriends"));
            Press(m, rows.Single(r => r.displayName == "Badr").removeButton!.GameObject);
            // Both conditions are needed: three rows show that the rebuild took place, and the
            // hidden panel that loading has ended.
            m.Until(() => Rows(menu).Length == 3 && menu.loadingPanel is { ActiveSelf: false }, "the list without Badr");
            Assert.DoesNotContain("Badr", Rows(menu).Select(r => r.displayName));
            // Edit mode outlives the rebuild: the rows made after the removal show their remove
            // icons without another press on the edit button.
            Assert.All(Rows(menu), r => Assert.True(r.Transform.GetChild(0).GameObject.ActiveSelf));
        }
        finally
        {
            foreach (var other in others) other.Dispose();
        }
    }

    /// <summary>
    /// Spacing is counted once per row, the last included: 8 rows give 8 * (100 + 10) = 880. Three
    /// rows give 330, less than the parent's 600, so the list takes the parent's height.
    /// </summary>
    [Theory]
    [InlineData(3, 600)]
    [InlineData(8, 880)]
    public async Task A_list_is_as_high_as_its_rows_and_their_spacing_or_its_parent_when_they_are_shorter(int rows, float height)
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("sized", "Sizer");
        // Rows of 100 with a spacing of 10 in a list whose parent is 600 high.
        var parent = Widgets.Box(m.Menu.canvasRoot!, "Parent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 600));
        // The content starts only 10 high, so the expected height can come only from the rebuild.
        var container = Widgets.Box(parent, "Content", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 10));
        container.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        var template = Widgets.Node("Row", parent, new Vector2(400, 100));
        Widgets.RowHeight(template, 100);
        template.SetActive(false);
        var templates = LocalizedTemplatesManager.instance!;
        // The template table belongs to a shared instance, so the shipped entry is kept here and
        // restored in the finally block; otherwise later users of the table would build their rows
        // from the test's box.
        var shipped = templates.templates_EN[(int)TemplateType.rankItemPrepab];
        templates.templates_EN[(int)TemplateType.rankItemPrepab] = template;
        menu.leaderboardListContainer = container;
        try
        {
            // Positions start at 0, and each entry has a name because nameless entries get no row
            // and would upset the count.
            var entries = Enumerable.Range(0, rows).Select(i => new LeaderboardEntry { Position = i, PlayerId = "p" + i, DisplayName = "Player" + i }).ToList();
            var done = false;
            menu.StartCoroutine(Then(menu.RebuildLeaderboard(entries), () => done = true));
            m.Until(() => done, "the rows");
            Assert.Equal((rows, height, 400f), (container.ChildCount, container.SizeDelta.Y, container.SizeDelta.X));
        }
        finally
        {
            templates.templates_EN[(int)TemplateType.rankItemPrepab] = shipped;
        }
    }

    /// <summary>
    /// Runs the routine to its end and then calls done, which gives the test a flag to poll while
    /// frames go on.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    [Fact]
    public async Task Rankings_number_from_one_grey_the_players_own_row_and_keep_the_old_rows_only_while_the_country_list_loads()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        // Players begin with 5000 coins, so spending 1000 and 2000 leaves Amal 4000 and Badr 3000.
        // The player's own deduction of 500 below leaves 4500 and puts her first.
        using var amal = await m.World.NewOtherPlayerAsync("Amal_EG", "EG", spend: 1000);
        using var badr = await m.World.NewOtherPlayerAsync("Badr_SA", "SA", spend: 2000);
        SocialScreens.Register();
        var menu = m.Register("ranks", "Me_EG");
        int? balance = null;
        // The waiting condition below also asks for a balance, so the board is not opened before
        // the deduction has been answered.
        m.Run.Facade.DeductVCurrency("S0", 500, b => balance = b);
        // The data load's own refresh has read the boards once the balance is on them.
        m.Until(() => balance != null && menu.menuReady && m.Run.Facade.currentheigherScores.Count > 0, "the main screen");
        var container = menu.leaderboardListContainer!;
        // Looks the row up at call time, so the same helper works after the container has been
        // refilled.
        Text Name(int row) => container.GetChild(row).GetChild(0).GetComponent<Text>()!;
        string Score(int row) => container.GetChild(row).GetChild(2).GetChild(0).GetComponent<Text>()!.Value;

        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Dock/Ranks"));
        Assert.True(m.Shown(screenIds.MainMenu_rankingScreen));
        m.Until(() => container.GameObject.ActiveSelf && !menu.leaderboardLoading, "the board around the player");
        // The player heads the board; each row is its rank from 1, a dot and the name.
        Assert.Equal(3, container.ChildCount);
        Assert.Equal(["1 . Me_EG", "2 . Amal_EG", "3 . Badr_SA"], Enumerable.Range(0, 3).Select(i => Name(i).Value));
        Assert.Equal(["4500", "4000", "3000"], Enumerable.Range(0, 3).Select(Score));
        Assert.Equal(OwnRowColour, Name(0).Color);
        Assert.NotEqual(OwnRowColour, Name(1).Color);

        // The country's list: the rows stay on screen until the new ones come, then only the player's country.
        Assert.True(m.Press("Canvas/Screens/MainMenu_rankingScreen/Panel/Country"));
        Assert.True(container.GameObject.ActiveSelf);
        Assert.Equal(3, container.ChildCount);
        // Badr is in SA and drops out, so the child count falling from 3 to 2 marks the moment the
        // new rows replace the old.
        m.Until(() => container.ChildCount == 2 && !menu.leaderboardLoading, "the country's list");
        Assert.Equal(["1 . Me_EG", "2 . Amal_EG"], Enumerable.Range(0, 2).Select(i => Name(i).Value));

        // The friends' list holds the player and the friends only.
        var added = false;
        m.Run.Facade.AddFriend("Badr_SA", () => added = true);
        m.Until(() => added, "Badr as a friend");
        Assert.True(m.Press("Canvas/Screens/MainMenu_rankingScreen/Panel/Friends"));
        m.Until(() => container.GameObject.ActiveSelf && !menu.leaderboardLoading, "the friends' list");
        // Badr is third among all players but second here, since ranks are numbered within the
        // list shown. Amal is missing because she was never added as a friend.
        Assert.Equal(["1 . Me_EG", "2 . Badr_SA"], Enumerable.Range(0, container.ChildCount).Select(i => Name(i).Value).ToArray());

        // Any other list hides the old rows at once.
        Assert.True(m.Press("Canvas/Screens/MainMenu_rankingScreen/Panel/TopGlobal"));
        Assert.False(container.GameObject.ActiveSelf);
        // Being active again is not enough: the count must also return to 3, as the friends' list
        // had only 2 rows.
        m.Until(() => container.GameObject.ActiveSelf && container.ChildCount == 3 && !menu.leaderboardLoading, "the top of all players");

        // An entry without a name gets no row.
        var done = false;
        menu.StartCoroutine(Then(menu.RebuildLeaderboard([new LeaderboardEntry { Position = 0, PlayerId = "x", DisplayName = "" },
            new LeaderboardEntry { Position = 1, PlayerId = "y", DisplayName = "Named" }]), () => done = true));
        m.Until(() => done, "the rows");
        // The number comes from the entry's position plus one, not from the row's place: the only
        // row left has position 1 and still reads 2.
        Assert.Equal((1, "2 . Named"), (container.ChildCount, Name(0).Value));
    }
}
