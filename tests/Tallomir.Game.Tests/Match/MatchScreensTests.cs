/*
 * Opens the match screen's panels in a headless host and checks what a player would read, press
 * and see: the card store, the hand tray, the players list, a player's details, the next turn, the
 * result and the exit question over a reconnection notice. The tests share a fake Account, placed
 * in the static MatchAccount.Current by the constructor and taken out by Dispose, which answers at
 * once and notes its gem calls. Buttons are mostly pressed by real clicks through Press and Named,
 * while layout and drawing order are read through Bounds and the recorded draw list. Two further
 * tests cover count words and first avatars without a match scene.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.Rendering;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Tests.Match;

/// <summary>The match screen's windows and panels as a player meets them: store, players list, details, hand, result.</summary>
public sealed class MatchScreensTests : IDisposable
{
    /// <summary>A back-end that answers at once, keeps its gems and coins, and notes every gem call.</summary>
    private sealed class Account : IMatchAccount, IMatchGems
    {
        /// <summary>
        /// The only gem balance there is: grants and deductions change it, and ReadGems hands it
        /// back, so a test can compare it with what the store shows.
        /// </summary>
        public int gems;
        public int coins { get; set; }
        public readonly List<string> calls = [];

        public string displayName => "P0";
        public string SessionTicket => "";
        public string alternativeName => "P0";
        public string userCountryCode => "EG";
        public MatchsData userMatches => new();
        public string GetAvatarUrl() => "";
        public void ShowLoading() { }
        public void HideLoading() { }
        public void OnError(string message, int code) => serverMessage = message;
        /// <summary>
        /// The callback receives the new balance, not the amount: 5000 coins and a pot of 2000 give
        /// 7000.
        /// </summary>
        public void GrantMatchPot(string roomName, int amount, Action<int>? callback) => callback?.Invoke(coins += amount);
        public void UpdatePlayerMatchData(bool win, Action? callback) => callback?.Invoke();
        public void GetFriendList(Action<IReadOnlyList<string>?> callback) => callback([]);
        public void AddFriend(string friendDisplayName, Action callback) { }
        /// <summary>
        /// Nicknames come back equal to the room names, so a test that needs them to differ has to
        /// set alternativeNames itself.
        /// </summary>
        public void GetPlayersNicknames(IReadOnlyList<string> names, Action<IReadOnlyList<string>> callback) => callback(names);

        /// <summary>
        /// The call is noted before the balance changes and even when the amount is 0, so a grant
        /// of nothing still appears in the list. The callback runs before this method returns.
        /// </summary>
        public void GrantGems(string itemId, int amount, Action<int>? callback)
        {
            calls.Add($"grant {amount}");
            callback?.Invoke(gems += amount);
        }

        /// <summary>
        /// Nothing here stops the balance from going below zero; a test has to start with enough
        /// gems for what it buys.
        /// </summary>
        public void DeductGems(string itemId, int amount, Action<int>? callback)
        {
            calls.Add($"deduct {amount}");
            callback?.Invoke(gems -= amount);
        }

        public void ReadGems(Action<int> callback) => callback(gems);

        public string serverMessage { get; set; } = "";
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with these
    /// balances and an empty call list. Five gems cover the first price of 2 and leave 3.
    /// </summary>
    private readonly Account account = new() { gems = 5, coins = 5000 };

    /// <summary>
    /// The stored price rate and first-buy mark would otherwise carry over from an earlier purchase
    /// and change the price the store test expects.
    /// </summary>
    public MatchScreensTests()
    {
        MatchAccount.Current = account;
        Prefs.DeleteKey(GameManager.PriceRateKey);
        Prefs.DeleteKey(GameManager.FirstBuyAttemptKey);
    }

    /// <summary>
    /// The language is static and some cases here switch it to Arabic, so it goes back to English
    /// for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        MatchAccount.Current = null;
        Localization.CurrentLanguageSet = Localization.EnglishSet;
    }

    /// <summary>
    /// Clicks the middle of the target as it lies on the screen, taking the midpoint of two
    /// opposite corners: (100, 40) and (300, 80) give (200, 60). As the click goes through the
    /// host, a button that is covered or out of place makes the test fail, which calling its
    /// handler would not.
    /// </summary>
    private static void Press(MatchScene m, GameObject target)
    {
        var corners = ((RectTransform)target.Transform).GetScreenCorners();
        var centre = (corners[0] + corners[2]) / 2;
        m.Host.Click(centre.X, centre.Y);
    }

    /// <summary>
    /// Inactive children are searched too, so a button can be found before its panel opens. With
    /// several of the same name the first one found is used, and with none First throws.
    /// </summary>
    private static GameObject Named(GameObject under, string name) =>
        under.GetComponentsInChildren<RectTransform>(includeInactive: true).First(t => t.GameObject.Name == name).GameObject;

    [Fact]
    public void The_store_shows_the_gems_asks_before_spending_and_a_no_spends_nothing()
    {
        using var m = new MatchScene(2, 0);
        m.Game.gameStarted = true;
        m.Scene.Seats[0].GameObject.SetActive(true);
        m.Scene.Ui.onStoreButtonClicked();
        m.Host.Step();
        var store = m.Scene.Ui.cardsStore!.GetComponent<UICardStore>()!;
        Assert.Equal("5", store.gemsText!.Value);

        // The first card button is the one whose purchase puts redJack2Name in the hand, as the
        // end of the test shows.
        var jack = m.Game.cardsBtns[0].GameObject;
        Press(m, jack);
        Assert.True(store.confirmPanel!.ActiveInHierarchy);
        Assert.Equal("2", store.confirmPrice!.Value);
        Assert.Empty(account.calls);

        Press(m, Named(store.confirmPanel, "Cancel Buy"));
        Assert.False(store.confirmPanel.ActiveSelf);
        Assert.True(m.Scene.Ui.cardsStore.ActiveSelf);
        Assert.Empty(account.calls);
        Assert.Equal(5, account.gems);
        // Saying no must leave no trace: no stored price rate, which would alter the next price,
        // and no jack button left disabled.
        Assert.False(Prefs.HasKey(GameManager.PriceRateKey));
        Assert.All(m.Game.JacksCardsBtns, b => Assert.True(b.Interactable));

        Press(m, jack);
        Press(m, Named(store.confirmPanel, "Confirm Buy"));
        m.Host.Advance(2);
        // Order matters in this comparison: a grant of 0 goes out first, then the price is
        // deducted, and 5 - 2 leaves 3. The two seconds before it give the purchase time to deal
        // the card and close the store.
        Assert.Equal(["grant 0", "deduct 2"], account.calls);
        Assert.Equal(3, account.gems);
        Assert.Contains(m.Scene.Seats[0].HandCards(), c => c.CardName == BoardCard.redJack2Name);
        Assert.False(m.Scene.Ui.cardsStore.ActiveSelf);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void A_hand_of_up_to_nine_cards_stays_inside_its_tray_in_order(int count)
    {
        using var m = new MatchScene(2, 0);
        // The interface rendering is installed without Raylib drawing, so the test needs no
        // window.
        using var ui = UiRendering.Install(m.Host.World, drawWithRaylib: false);
        m.Scene.Seats[0].GameObject.SetActive(true);
        for (var i = 0; i < count; i++) m.Hand((i + 1) + "-tree");
        m.Host.Step(2);
        var (trayMin, trayMax) = Bounds(m.Scene.Seats[0].playerCardsBackground!);
        var cards = m.Scene.Seats[0].HandCards().ToList();
        Assert.Equal(count, cards.Count);
        var lefts = new List<float>();
        foreach (var card in cards)
        {
            var (min, max) = Bounds((RectTransform)card.Transform);
            Assert.True(min.X >= trayMin.X && max.X <= trayMax.X && min.Y >= trayMin.Y && max.Y <= trayMax.Y,
                $"{card.CardName} at {min}-{max} leaves the tray {trayMin}-{trayMax}");
            lefts.Add(min.X);
        }
        // The first check compares the left edges with their sorted copy, so the cards must run
        // from left to right in hand order. Sorting would accept two equal edges, so the second
        // check rules out cards lying exactly on each other.
        Assert.Equal(lefts.OrderBy(x => x), lefts);
        Assert.Equal(lefts.Count, lefts.Distinct().Count());
    }

    public static TheoryData<string> Panels => new() { "chat", "emoji", "players", "store", "store loading", "details", "exit", "result", "reconnect" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_dims_the_whole_screen_under_it_hand_and_voice_buttons_included(string which)
    {
        using var m = new MatchScene(2, 0);
        using var ui = UiRendering.Install(m.Host.World, drawWithRaylib: false);
        m.Scene.Seats[0].GameObject.SetActive(true);
        m.Hand("5-tree");
        m.Hand("6-tree");
        var c = m.Scene.Ui;
        // The last arm stands for "reconnect", but it would also catch a misspelt name in Panels,
        // so a new entry needs an arm of its own.
        var panel = which switch
        {
            "chat" => c.chatWindow!,
            "emoji" => c.emojiWindow!,
            "players" => c.infoWindow!,
            "store" => c.cardsStore!,
            "store loading" => m.Game.loadingPanel!,
            "details" => m.Scene.Details.GameObject,
            "exit" => m.Scene.Exit.GameObject,
            "result" => m.Scene.Result.GameObject,
            _ => m.Scene.Reconnect.GameObject,
        };
        panel.SetActive(true);
        m.Host.Step(2);

        var ops = UiRendering.LastDrawList!.ScreenOps.ToList();
        // Operations are listed in the order they are painted, so the index of the panel's own
        // operation splits the list: what comes before lies under the backdrop, what comes after
        // lies over it. -1 means the panel painted nothing itself.
        var dim = ops.FindIndex(o => o.Source == panel);
        Assert.True(dim >= 0, "the panel draws its backdrop");
        // One pixel of slack on each side length allows for rounding.
        Assert.True(ops[dim].Bounds.Width >= Screen.Width - 1 && ops[dim].Bounds.Height >= Screen.Height - 1, $"the backdrop covers the screen: {ops[dim].Bounds}");
        Assert.True(ops[dim].Color.A > 0.4f);
        // After the backdrop only the panel and its children may paint; anything else would show
        // undimmed, and its name appears in the failure.
        var over = ops.Skip(dim + 1).Where(o => o.Source != null && !o.Source.Transform.IsChildOf(panel.Transform)).Select(o => o.Source!.Name).ToList();
        Assert.Empty(over);
        // Without these two checks the empty list above would prove little, since a hand or mute
        // button that was not drawn at all would pass too.
        Assert.Contains(ops.Take(dim), o => o.Source?.GetComponent<UserCard>() != null);
        Assert.Contains(ops.Take(dim), o => o.Source?.Name == VoicePanelBuilder.MuteButtonName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reconnection_notice_has_a_way_out_through_the_exit_question(bool isMe)
    {
        // Both forms of the notice are tried, the player's own lost connection and another's, as
        // each must offer the same way out.
        using var m = new MatchScene(2, 0);
        m.Game.gameStarted = true;
        m.Scene.Reconnect.ShowPopup(isMe, []);
        m.Host.Step();
        Assert.False(m.Scene.Exit.GameObject.ActiveSelf);
        Press(m, Named(m.Scene.Reconnect.GameObject, "Leave"));
        // The question over the notice, saying what leaving costs; No goes back to waiting.
        Assert.True(m.Scene.Exit.GameObject.ActiveSelf);
        Assert.True(m.Scene.Reconnect.GameObject.ActiveSelf);
        Press(m, Named(m.Scene.Exit.GameObject, "No"));
        Assert.False(m.Scene.Exit.GameObject.ActiveSelf);
        Assert.True(m.Scene.Reconnect.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_players_list_and_the_counter_show_the_balance_after_the_stake_each_in_its_form()
    {
        using var m = new MatchScene(2, 0);
        // The seat's record went to the room with the balance before the stake.
        ((BotPhotonPlayer)m.Photon.players[0]).SetCustomProperties("", 0, 0, 5000);
        ((BotPhotonPlayer)m.Photon.players[1]).SetCustomProperties("", 3, 1, 12345);
        // The account now holds 4000 while the seat's record still says 5000. The player's own row
        // has to follow the account, and P1's row can only follow its record. The counter shortens
        // the number to "4 k", while the list writes it in full.
        account.coins = 4000;
        m.Host.Step();
        Assert.Equal("4 k", m.Game.userQuinrows!.Value);

        m.Scene.Ui.onInfoButtonClicked();
        m.Host.Step();
        var rows = m.Scene.Ui.infoScrollRect!.Content!.GetComponentsInChildren<UIUserCellInfo>();
        Assert.Equal("4000", rows.Single(r => r.playerNameN == "P0").coinsText!.Value);
        Assert.Equal("12345", rows.Single(r => r.playerNameN == "P1").coinsText!.Value);

        m.Scene.Details.GameObject.SetActive(true);
        m.Scene.Details.configureInfoScrollView(0);
        Assert.Equal("4 k", m.Scene.Details.userQuinrows!.Value);
    }

    [Fact]
    public void A_players_details_name_the_player_once_label_the_numbers_and_start_the_level_bar_empty()
    {
        using var m = new MatchScene(2, 0);
        ((BotPhotonPlayer)m.Photon.players[1]).SetCustomProperties("", 0, 0, 800);
        var details = m.Scene.Details;
        details.GameObject.SetActive(true);
        details.configureInfoScrollView(1);
        Assert.True(details.infoPanel!.ActiveSelf);
        Assert.Equal("P1", details.playerName!.Value);
        // With no nickname of its own P1 has the same text for both labels, so the second one is
        // hidden.
        Assert.False(details.playerId!.GameObject.ActiveSelf, "the room name repeats the nickname");
        // This player has no wins or losses, which also covers the rate with zero games: it must
        // read 0% and not fail on a division by zero.
        Assert.Equal("0/30", details.levelProgress!.Value);
        Assert.Equal(0f, details.levelBar!.Value);
        Assert.Equal(("0", "0", "0%"), (details.userWins!.Value, details.userLoses!.Value, details.winRate!.Value));
        // Every number has its word on the panel.
        var words = details.infoPanel.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).ToHashSet();
        foreach (var key in new[] { LEKeys.Level, LEKeys.won, LEKeys.lose, LEKeys.winRate, LEKeys.gold })
            Assert.Contains(Localization.Get(key), words);

        // A nickname other than the room name shows both.
        m.Game.alternativeNames = ["Me", "Nadia"];
        // The panel remembers which seats it has filled in. Clearing the mark for seat 1 makes the
        // next call read the new nickname.
        details.infoPopupConfigured[1] = false;
        details.configureInfoScrollView(1);
        Assert.Equal(("Nadia", "P1"), (details.playerName.Value, details.playerId.Value));
        Assert.True(details.playerId.GameObject.ActiveSelf);
        // 3 of 30 is a tenth of the bar; the last argument compares to three decimals.
        Assert.Equal(0.1f, PlayersInGameInfo.LevelShare(3, 30), 3);
    }

    [Theory]
    [InlineData(Localization.EnglishSet, 0f)]
    [InlineData(Localization.ArabicSet, 1f)]
    public void The_players_list_is_made_of_the_languages_own_row(string language, float pictureSide)
    {
        using var m = new MatchScene(2, 0, language);
        var templates = new GameObject("Templates").AddComponent<LocalizedTemplatesManager>();
        // Both languages get a row template, so the right picture side can only come from choosing
        // by language and not from there being a single row to take. An anchor of 0 is the left
        // edge, 1 the right.
        foreach (var (list, rtl) in new[] { (templates.templates_EN, false), (templates.templates_Ar, true) })
        {
            var row = GamePlaySceneBuilder.UserCellTemplate(templates.Transform, rtl);
            row.SetActive(false);
            list[(int)TemplateType.UserCellInfoTemplate_GamePlay] = row;
        }
        m.Host.Step();
        m.Scene.Ui.onInfoButtonClicked();
        var rows = m.Scene.Ui.infoScrollRect!.Content!.GetComponentsInChildren<UIUserCellInfo>();
        Assert.Equal(2, rows.Length);
        Assert.All(rows, r => Assert.Equal(pictureSide, ((RectTransform)r.avatar!.Transform).AnchorMin.X));
        // The templates manager is held in a static, and a later test would otherwise find the one
        // from this test's world.
        LocalizedTemplatesManager.instance = null;
    }

    [Fact]
    public void The_next_turn_panel_names_the_seat_after_the_current_one_with_its_sides_lines()
    {
        using var m = new MatchScene(3, 1);
        var next = EngineObject.FindObjectOfType<UIGamePlayNextChallenger>(includeInactive: true)!;
        next.Follow(m.Game);
        Assert.False(next.content!.ActiveSelf, "nothing before the deal");

        m.Game.gameStarted = true;
        // The names count from the local seat, which is 1 here: "Me" is seat 1, "Nadia" seat 2 and
        // "Omar" seat 0. With the turn at seat 1 the panel must name seat 2, Nadia; with the turn
        // at seat 2 it wraps round to seat 0, Omar.
        m.Game.alternativeNames = ["Me", "Nadia", "Omar"];
        // Five neighbouring chips in row 3, columns 1 to 5, make one line for the side of seat 2,
        // hence Nadia's "1". Omar is on another side and has "0".
        for (var col = 1; col <= 5; col++) m.Chip(m.Cell(3, col), m.Game.getColorIndexForPlayer(2));
        m.Game.currentPlayerIndex = 1;
        next.Follow(m.Game);
        Assert.True(next.content.ActiveSelf);
        Assert.Equal(("Nadia", "1"), (next.playerDisplayName!.Value, next.playerScore!.Value));

        m.Game.currentPlayerIndex = 2;
        next.Follow(m.Game);
        Assert.Equal(("Omar", "0"), (next.playerDisplayName.Value, next.playerScore.Value));
    }

    [Fact]
    public void The_result_steps_aside_for_the_board_and_comes_back()
    {
        using var m = new MatchScene(2, 0);
        var result = m.Scene.Result;
        result.GameObject.SetActive(true);
        result.InitData(true, 2000, false, true);
        Press(m, Named(result.GameObject, "See Board"));
        Assert.False(result.content!.ActiveSelf);
        Assert.False(result.GetComponent<Image>()!.Enabled, "the board shows undimmed");
        Assert.True(result.boardView!.ActiveInHierarchy);
        // Three seconds pass with the result hidden, and all 30 coins must have flown by then, so
        // hiding the content may not stop their flight.
        m.Host.Advance(3);
        Assert.Equal(30, result.CoinsFlown);

        // The board view is the way back: pressing it restores the content and the dimming image,
        // then hides itself.
        Press(m, result.boardView);
        Assert.True(result.content.ActiveSelf);
        Assert.True(result.GetComponent<Image>()!.Enabled);
        Assert.False(result.boardView.ActiveSelf);
    }

    /// <summary>
    /// English uses the singular only for 1, so 21 is plural, and its words carry their own leading
    /// space. Arabic has a form of its own for exactly 2; otherwise the last two digits decide: 103
    /// goes like 3 and 111 like 11, while 100 and 102 take the same form as 1.
    /// </summary>
    public static TheoryData<string, int, string, string> Words => new()
    {
        { Localization.EnglishSet, 0, " wins", " losses" },
        { Localization.EnglishSet, 1, " win", " loss" },
        { Localization.EnglishSet, 2, " wins", " losses" },
        { Localization.EnglishSet, 21, " wins", " losses" },
        { Localization.ArabicSet, 0, "انتصار", "خسارة" },
        { Localization.ArabicSet, 1, "انتصار", "خسارة" },
        { Localization.ArabicSet, 2, "انتصاران", "خسارتان" },
        { Localization.ArabicSet, 3, "انتصارات", "خسارات" },
        { Localization.ArabicSet, 10, "انتصارات", "خسارات" },
        { Localization.ArabicSet, 11, "انتصاراً", "خسارة" },
        { Localization.ArabicSet, 99, "انتصاراً", "خسارة" },
        { Localization.ArabicSet, 100, "انتصار", "خسارة" },
        { Localization.ArabicSet, 102, "انتصار", "خسارة" },
        { Localization.ArabicSet, 103, "انتصارات", "خسارات" },
        { Localization.ArabicSet, 111, "انتصاراً", "خسارة" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void The_words_after_wins_and_losses_follow_the_count(string language, int count, string wins, string losses)
    {
        Assert.Equal((wins, losses), (CountWords.Wins(count, language), CountWords.Losses(count, language)));
        Localization.CurrentLanguageSet = language;
        // The same count is passed for wins and losses, so one row of data checks both words. In
        // Arabic the space between number and word is added by the row, in English it is already
        // part of the word.
        var row = UIUserCellInfo.RowTexts(count, count, 0, 1, 0, 30, language == Localization.ArabicSet);
        var n = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (language == Localization.ArabicSet)
            Assert.Equal((n + " " + wins, n + " " + losses), (row.Wins, row.Loses));
        else Assert.Equal((n + wins, n + losses), (row.Wins, row.Loses));
    }

    [Fact]
    public void A_new_accounts_first_picture_is_one_of_the_built_in_avatars_drawn_for_it()
    {
        // A fixed seed makes the 60 draws the same on each run, so the check for more than five
        // different pictures cannot fail by chance.
        Tallomir.Engine.Random.InitState(7);
        var shipped = AvatarManager.ShippedMaleAvatars.Concat(AvatarManager.ShippedFemaleAvatars).ToHashSet();
        var drawn = Enumerable.Range(0, 60).Select(_ => userManagerPlayfab.FirstAvatarUrl("")).ToList();
        Assert.All(drawn, url => Assert.True(AvatarManager.IsLocalAvatarUrl(url) && shipped.Contains(AvatarManager.LocalAvatarName(url)), url));
        Assert.True(drawn.Distinct().Count() > 5, "new players do not all look alike");
        // An account that already has a picture keeps it, with the blanks around the name trimmed;
        // only an empty one is given a draw.
        Assert.Equal("LocalTallomirAvatar_female03", userManagerPlayfab.FirstAvatarUrl(" LocalTallomirAvatar_female03 "));
    }

    /// <summary>
    /// Takes the smallest and largest X and Y of the four corners, so the result does not depend on
    /// corner order or on a mirrored or turned rectangle. These are world coordinates, so compare
    /// them only with other results of this method.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new(corners.Min(c => c.X), corners.Min(c => c.Y)), new(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }
}
