/*
 * Drives the match screen's seats, chat, windows, player rows, result popup and sharing through a
 * MatchScene that the test builds and disposes. A test calls component methods as a tap or message
 * would, lets time pass with Host.Step or Host.Advance, and then reads the scene's state. Helpers
 * that only compute a text or number are called directly without a scene. The language set and the
 * sharing folder are static, so tests that change them must leave them usable for the next.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Rewards;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Tests.Match;

public sealed class SeatsAndPanelsTests
{
    [Fact]
    public void Seat_views_start_at_the_local_seat_and_a_message_shows_at_its_senders_view()
    {
        // Three players with the local one at seat 1: the order starts there and wraps round,
        // giving 1, 2, 0. The fourth view has no player and is hidden.
        using var m = new MatchScene(3, 1);
        Assert.Equal([1, 2, 0], m.Game.getUIPLayersOrder());
        m.Game.onPlayerListChanged();
        m.Host.Step();
        Assert.Equal(["P1", "P2", "P0"], m.Scene.Seats.Take(3).Select(s => s.playerID));
        Assert.False(m.Scene.Seats[3].GameObject.ActiveSelf);

        m.Game.onMessegeReceived("P0", "Good Luck!");
        m.Host.Step();
        // P0 is the last of the order 1, 2, 0, so its popup is at view 2; view 0 belongs to the
        // local player P1.
        Assert.True(m.Scene.Seats[2].chatPopup!.ActiveSelf);
        Assert.False(m.Scene.Seats[0].chatPopup!.ActiveSelf);
        var line = m.Game.messagesBox!.GetChild(m.Game.messagesBox.ChildCount - 1);
        Assert.Equal("P0", line.Find("Name")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(GameManager.OtherMessageBar, line.Find("Bar")!.GameObject.GetComponent<Image>()!.Color);

        // A message that names an emoji picture is shown as that sprite at the sender's view, here
        // view 0 for P1.
        m.Game.onMessegeReceived("P1", "emoji 6@4x");
        m.Host.Step();
        Assert.Equal("emoji 6@4x", m.Scene.Seats[0].emojiImage!.Sprite!.Name);
        m.Game.onMessegeReceived("stranger", "Hi");
        // One line remains after three messages: neither the emoji nor the text from a sender
        // without a seat added one.
        Assert.Equal(1, m.Game.messagesBox.ChildCount);
        // "Good Luck!" has 10 characters, which gives 2 seconds, raised to the minimum of 3.
        // Advancing 3.2 seconds therefore passes its end.
        m.Host.Advance(3.2);
        Assert.False(m.Scene.Seats[2].chatPopup!.ActiveSelf);
    }

    /// <summary>
    /// 40 characters give 8 seconds, cut to 6; 5 give 1, raised to 3; 20 give 4, which is inside
    /// the range and stays.
    /// </summary>
    [Theory]
    [InlineData(40, 6f)]
    [InlineData(5, 3f)]
    [InlineData(20, 4f)]
    public void A_text_bubble_stays_a_second_per_five_characters_between_three_and_six(int length, float seconds) =>
        Assert.Equal(seconds, Player.BubbleSeconds(new string('a', length)));

    [Fact]
    public void The_turn_pointer_and_ring_go_to_one_seat_and_the_pin_moves_the_hand_there_and_back()
    {
        using var m = new MatchScene(4, 0);
        m.Game.onPlayerListChanged();
        var seats = m.Scene.Seats;
        // Seat 3 is told false after seat 2 was told true. A seat that loses the turn must
        // therefore leave the shared timer ring alone, or the ring would not be at seat 2 below.
        for (var i = 0; i < 4; i++) seats[i].setUserTurn(i == 2);
        Assert.Equal([false, false, true, false], seats.Select(s => s.currentPlayerPointer!.ActiveSelf));
        Assert.Same(seats[2].profilePicture!.Transform, m.Game.skipTimer!.timerUI!.Transform.Parent);

        var panel = seats[0].playerCardsBackground!;
        var start = panel.AnchoredPosition;
        // The hand starts raised, so the first press already lowers it.
        Assert.Equal(0, start.Y);
        seats[0].onPlayerCardsPinButtonClicked();
        Assert.Equal(-120, panel.AnchoredPosition.Y);
        seats[0].onPlayerCardsPinButtonClicked();
        Assert.Equal(0, panel.AnchoredPosition.Y);
        // The button moves the panel only up and down, between 0 and -120, so after both presses X
        // has to be where it started.
        Assert.Equal(start.X, panel.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(Tallomir.Game.Presentation.Localization.EnglishSet)]
    [InlineData(Tallomir.Game.Presentation.Localization.ArabicSet)]
    public void Quick_message_rows_carry_their_texts_though_the_chat_window_was_closed_when_they_were_made(string language)
    {
        using var m = new MatchScene(2, 0, language);
        var ui = m.Scene.Ui;
        // Checked first because the test only means something if the window is closed while
        // configureUI makes the rows. A text that waited for its row to become active would still
        // be blank.
        Assert.False(ui.chatWindow!.ActiveSelf);
        ui.configureUI();
        m.Host.Step();

        // Destroyed rows can still be listed as children, so they are left out before the texts
        // are checked.
        var rows = ui.messagesScrollRect!.Content!.Children.Where(r => !r.IsDestroyed).ToArray();
        Assert.NotEmpty(rows);
        // The search includes inactive objects, since the rows sit under a closed window and would
        // otherwise not be found.
        Assert.All(rows, row => Assert.False(string.IsNullOrWhiteSpace(row.GetComponentInChildren<Text>(includeInactive: true)!.Value)));
    }

    [Fact]
    public void A_window_button_opens_its_window_closing_the_others_and_a_second_tap_closes_it()
    {
        using var m = new MatchScene();
        var ui = m.Scene.Ui;
        ui.onChatButtonClicked();
        Assert.True(ui.chatWindow!.ActiveSelf);
        ui.onEmojiButtonClicked();
        Assert.True(ui.emojiWindow!.ActiveSelf);
        // Opening the emoji window has to close the chat window, which no call here does
        // explicitly.
        Assert.False(ui.chatWindow.ActiveSelf);
        ui.onEmojiButtonClicked();
        Assert.False(ui.emojiWindow.ActiveSelf);
        Assert.Equal(15, ui.messagesScrollRect!.Content!.ChildCount);
        Assert.True(ui.emojiButtons.Length >= 12);
        Assert.Contains(ui.emojiButtons, b => b.GetComponent<Image>()!.Sprite!.Name == "emoji_@0007");
        ui.onMenuButtonClicked();
        Assert.True(m.Scene.Exit.GameObject.ActiveSelf);
        m.Scene.Exit.OnNoClicked();
        Assert.False(m.Scene.Exit.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The rate is wins over all games: 3 of 4 is 75.0% and 1 of 3 is 33.3%. Without games there is
    /// nothing to divide by, and the text is a plain 0% without a decimal.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "75.0%")]
    [InlineData(0, 0, "0%")]
    [InlineData(1, 2, "33.3%")]
    public void The_win_rate_has_one_decimal(int wins, int loses, string rate) => Assert.Equal(rate, PlayersInGameInfo.WinRate(wins, loses));

    [Fact]
    public void A_players_row_hides_add_for_the_owner_disables_it_for_a_bot_and_centres_the_bar_without_games()
    {
        using var m = new MatchScene(2, 0);
        var bot = new BotPhotonPlayer(true, 101, "Guest1");
        // No wins and no losses give the bar no share to show, so it is expected at 0.5. The 2500
        // comes back as the coins text.
        bot.SetCustomProperties("LocalTallomirAvatar_male1", 0, 0, 2500);
        var cell = UnityCell();
        cell.UpdateUI(bot, false, false);
        Assert.True(cell.addFriendBtn!.GameObject.ActiveSelf);
        Assert.False(cell.addFriendBtn.Interactable);
        Assert.Equal(0.5f, cell.winLoseBar!.Value);
        Assert.Equal("Guest1 Cell", cell.Name);
        Assert.Equal("2500", cell.coinsText!.Value);
        // The same cell is filled a second time, so the button shown for the bot has to be hidden
        // again for the owner.
        cell.UpdateUI(m.Photon.players[0], true, true);
        Assert.False(cell.addFriendBtn.GameObject.ActiveSelf);

        // Everything of the row lies inside the frame the row's picture draws (its edge is 8 px in), and the bar
        // fills the share of wins.
        var (rowMin, rowMax) = Bounds((RectTransform)cell.Transform);
        // Only direct children of the row are measured; something nested deeper could stick out
        // without failing here.
        foreach (var part in Enumerable.Range(0, cell.Transform.ChildCount).Select(i => (RectTransform)cell.Transform.GetChild(i)))
        {
            var (min, max) = Bounds(part);
            Assert.True(min.X >= rowMin.X + 8 && min.Y >= rowMin.Y + 8 && max.X <= rowMax.X - 8 && max.Y <= rowMax.Y - 8,
                $"{part.GameObject.Name} at {min}-{max} leaves the row {rowMin}-{rowMax}");
        }
        var (barMin, barMax) = Bounds((RectTransform)cell.winLoseBar.Transform);
        var (fillMin, fillMax) = Bounds(cell.winLoseBar.FillRect!);
        // The fill has to be half as wide as the bar, to three decimals, and start at its left
        // edge. A bar 200 wide would need a fill from 0 to 100.
        Assert.Equal((barMax.X - barMin.X) / 2, fillMax.X - fillMin.X, 3);
        Assert.Equal(barMin.X, fillMin.X, 3);

        static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Bounds(RectTransform rect)
        {
            // GetWorldCorners fills the array given to it. Taking the minimum and maximum over the
            // four points makes the box independent of the corners' order.
            var corners = new System.Numerics.Vector3[4];
            rect.GetWorldCorners(corners);
            return (new(corners.Min(c => c.X), corners.Min(c => c.Y)), new(corners.Max(c => c.X), corners.Max(c => c.Y)));
        }

        UIUserCellInfo UnityCell()
        {
            var template = m.Scene.Ui.userInfoCellTemplate!;
            // A copy is filled so that the template stays as it was. It is switched on explicitly,
            // so the result does not depend on whether the template is active.
            var go = EngineObject.Instantiate(template, m.Scene.Canvas.Transform);
            go.SetActive(true);
            return go.GetComponent<UIUserCellInfo>()!;
        }
    }

    [Fact]
    public void A_players_row_reads_number_then_word_with_a_blank_only_in_arabic()
    {
        // The words come from the static language set, while the layout is chosen by the arabic
        // argument. Both are set to agree before each call.
        Tallomir.Game.Presentation.Localization.CurrentLanguageSet = Tallomir.Game.Presentation.Localization.EnglishSet;
        // The third argument returns as the coins, the fourth as the level, and the last two as
        // the progress 3/30. A count of 1 takes the singular "loss".
        var english = UIUserCellInfo.RowTexts(3, 1, 10, 1, 3, 30, arabic: false);
        Assert.Equal("3 wins", english.Wins);
        Assert.Equal("1 loss", english.Loses);
        Assert.Equal(("3/30", "1", "10"), (english.Progress, english.Level, english.Coins));
        Tallomir.Game.Presentation.Localization.CurrentLanguageSet = Tallomir.Game.Presentation.Localization.ArabicSet;
        var arabic = UIUserCellInfo.RowTexts(3, 1, 10, 1, 3, 30, arabic: true);
        Assert.Equal("3 انتصارات", arabic.Wins);
        // The language set outlives the test, so it is put back to English for whatever runs next.
        Tallomir.Game.Presentation.Localization.CurrentLanguageSet = Tallomir.Game.Presentation.Localization.EnglishSet;
    }

    /// <summary>
    /// 2000 / 20 is 100, cut to 30; 100 / 20 is 5, raised to 20; 500 / 20 is 25 and stays.
    /// </summary>
    [Theory]
    [InlineData(2000, 30)]
    [InlineData(100, 20)]
    [InlineData(500, 25)]
    public void The_prize_flies_a_coin_per_twenty_between_twenty_and_thirty(int prize, int coins) =>
        Assert.Equal(coins, UIGameResultPopup.CoinsFor(prize));

    [Fact]
    public void The_result_popup_shows_one_headline_and_flies_its_coins_into_the_counter()
    {
        using var m = new MatchScene(2, 0);
        var result = m.Scene.Result;
        result.GameObject.SetActive(true);
        // Not won, with the third argument true, selects the draw headline; the score still shows
        // 0.
        result.InitData(false, 0, true, false);
        Assert.Equal([false, false, true], new[] { result.winText!, result.loseText!, result.drawText! }.Select(t => t.GameObject.ActiveSelf));
        Assert.Equal("0", result.winScore!.Value);

        // The popup is filled again without being rebuilt, so the draw headline must be switched
        // off as the win headline comes on.
        result.InitData(true, 2000, false, true);
        Assert.Equal([true, false, false], new[] { result.winText!, result.loseText!, result.drawText! }.Select(t => t.GameObject.ActiveSelf));
        Assert.Equal("2000", result.winScore.Value);
        // Three seconds must be enough for the whole flight. Afterwards all 30 coins have been
        // counted, no coin object is left, and the shop button is back at its normal size.
        m.Host.Advance(3);
        Assert.Equal(30, result.CoinsFlown);
        Assert.Equal(Vector3.One, result.shopBtn!.Transform.LocalScale);
        Assert.Empty(EngineObject.FindObjectsOfType<UIAnimatedCoin>());
    }

    [Fact]
    public void The_winners_lines_pulse_for_five_seconds_and_the_losers_stay_as_they_are()
    {
        using var m = new MatchScene(2, 0);
        // Seat 0 gets five chips in a row and seat 1 another five, so the board holds exactly one
        // line for each of them.
        for (var col = 1; col <= 5; col++) m.Chip(m.Cell(2, col), 0);
        for (var col = 1; col <= 5; col++) m.Chip(m.Cell(6, col), 1);
        var lines = m.Board.getAllQuinrows();
        Assert.Equal(2, lines.Count);
        // The second argument is the winning seat. Both lines are handed over, and the process
        // itself has to leave out the line of seat 1.
        m.Game.StartCoroutine(m.Game.AnimateWinQuinrowsProcess(lines, 0));
        m.Host.Advance(0.3);
        Assert.True(m.Cell(2, 3).coin!.Transform.LocalScale.X > 1.2f);
        Assert.Equal(1f, m.Cell(6, 3).coin!.Transform.LocalScale.X);
        Assert.False(m.Scene.Result.GameObject.ActiveSelf);
        // Together with the 0.3 seconds above this makes 5.3, just past the five seconds after
        // which the result opens.
        m.Host.Advance(5);
        Assert.True(m.Scene.Result.GameObject.ActiveSelf);
        // The pulse may stop at any size from 1 to 2, so no fixed value is expected. The size is
        // remembered, and an unchanged value a second later shows that the pulse has ended.
        var scale = m.Cell(2, 3).coin!.Transform.LocalScale.X;
        Assert.InRange(scale, 1f, 2f);
        m.Host.Advance(1);
        Assert.Equal(scale, m.Cell(2, 3).coin!.Transform.LocalScale.X);
    }

    [Fact]
    public void The_notice_names_the_missing_players_after_the_wait_text()
    {
        Tallomir.Game.Presentation.Localization.CurrentLanguageSet = Tallomir.Game.Presentation.Localization.EnglishSet;
        Assert.Equal("Please wait for:\nP1", ReconnectPopup.NoticeText(false, ["P1"]));
        Assert.Equal("Please wait for:\nP1, P2", ReconnectPopup.NoticeText(false, ["P1", "P2"]));
        // While the local side reconnects, the names are not used, so the list may be null.
        Assert.Equal("Reconnecting...", ReconnectPopup.NoticeText(true, null));
    }

    [Fact]
    public void Sharing_twice_keeps_one_cache_file_puts_the_message_on_the_clipboard_and_says_where_the_picture_is()
    {
        using var m = new MatchScene(2, 0);
        // A new folder name for each run keeps leftovers or a parallel run from supplying the
        // picture that is looked for.
        var pictures = Path.Combine(Path.GetTempPath(), "tallomir-share-" + Guid.NewGuid().ToString("N")[..8]);
        ShareManager.PicturesFolder = pictures;
        try
        {
            var message = ShareManager.ResultShareMessage(Tallomir.Game.Presentation.Localization.EnglishSet);
            m.Scene.Result.GameObject.SetActive(true);
            m.Scene.Result.ShareResult();
            m.Host.Step();
            var cache = Path.Combine(TemporaryCache.Folder, ShareManager.ShareFileName);
            // The first write time is kept for the check after the second sharing. That check
            // accepts an equal time, because two quick writes can carry the same stamp.
            var first = File.GetLastWriteTimeUtc(cache);
            m.Scene.Result.ShareResult();
            m.Host.Step();
            Assert.True(File.Exists(cache));
            Assert.Equal(message, Clipboard.Text);
            Assert.Contains(pictures, ShareManager.LastNotice);
            // The player is told on the result where the picture went, the path on a line of its own.
            Assert.True(m.Scene.Result.shareNoticePanel!.ActiveSelf);
            // The notice is split at line breaks and a whole line must equal the path, so a path
            // inside a sentence would fail.
            Assert.Contains(ShareManager.LastPicture, m.Scene.Result.shareNotice!.Value.Split('\n'));
            Assert.StartsWith(pictures, ShareManager.LastPicture);
            Assert.NotEmpty(Directory.GetFiles(pictures, "*.png"));
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, File.ReadAllBytes(cache)[..4]);
            Assert.True(File.GetLastWriteTimeUtc(cache) >= first);
            Assert.EndsWith("game. ", ShareManager.InviteMessage(Tallomir.Game.Presentation.Localization.EnglishSet, "1234"));
            // The room code stands alone on the first line, before the invitation text.
            Assert.StartsWith("1234\n", ShareManager.InviteMessage(Tallomir.Game.Presentation.Localization.EnglishSet, "1234"));
        }
        finally
        {
            // The folder setting is static, so it is cleared even when an assertion fails;
            // otherwise later sharing would still write to this deleted folder.
            ShareManager.PicturesFolder = null;
            if (Directory.Exists(pictures)) Directory.Delete(pictures, true);
        }
    }
}
