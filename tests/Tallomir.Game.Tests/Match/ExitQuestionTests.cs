/*
 * Plays a request to close the program, and a press of the menu button, in a two-seat match, and
 * checks what the exit popup's answer leads to: staying, the main menu, or a quit. Each test
 * builds a QuitFixture, moves the headless host on with Close, Step and Advance, and then reads
 * the popup, the active scene, HasQuit and the logout count. The fixture writes static state
 * (settings, sound manager, coins, logout callback), so it has to be disposed before another test
 * builds its own.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Tests.Backend;

namespace Tallomir.Game.Tests.Match;

public sealed class ExitQuestionTests
{
    /// <summary>A two-seat match scene with the run's sound manager (which holds back quits) and a stake of 2500.</summary>
    internal sealed class QuitFixture : IDisposable
    {
        private readonly DeviceProfile device = new();

        /// <summary>
        /// Static leftovers are forgotten first, and MatchScene comes before the sound manager
        /// because it makes the headless host.
        /// </summary>
        public QuitFixture()
        {
            GameSettingsManager.Forget();
            SoundManager.Forget();
            SoundManager.logoutBeforeQuit = () => Logouts++;
            PhotonController.MyPupCoins = 2500;
            Match = new MatchScene(2, 0);
            SoundManager.Create([], []);
            GameSettingsManager.instance.SetLanguage(1); // the settings start in Arabic on a new device
            SceneManager.Register(GameManager.MainMenuSceneName, _ => { });
            Match.Host.Step();
        }

        public MatchScene Match { get; }
        public HeadlessHost Host => Match.Host;
        public UIExitPopup Exit => Match.Scene.Exit;
        public bool Asking => Exit.GameObject.ActiveSelf;
        public int Logouts { get; private set; }

        /// <summary>
        /// The lookups are null-forgiving, so a renamed "Box" or child fails here with a null
        /// reference, not with a wrong text.
        /// </summary>
        public string Line(string child) => Exit.Transform.Find("Box")!.Find(child)!.GameObject.GetComponent<Text>()!.Value;

        public void Dispose()
        {
            Match.Dispose();
            SoundManager.logoutBeforeQuit = null;
            SoundManager.Forget();
            GameSettingsManager.Forget();
            PhotonController.MyPupCoins = 0;
            device.Dispose();
        }
    }

    [Fact]
    public void A_quit_during_a_match_asks_first_and_yes_leaves_then_quits_after_the_logout_wait()
    {
        using var f = new QuitFixture();
        f.Match.Game.gameStarted = true;

        f.Host.Close();
        Assert.True(f.Asking);
        Assert.Equal("Leave the match?", f.Line("Question"));
        Assert.Equal("Your stake of 2.5 k coins will be lost.", f.Line("Stake"));
        // Five seconds outlast the two-second logout wait, so a wait begun behind the open
        // question would show as a quit.
        f.Host.Advance(5);
        Assert.False(f.Host.HasQuit);
        Assert.Equal(0, f.Logouts);

        // "No" goes back to the match; the next request asks again.
        f.Exit.OnNoClicked();
        Assert.False(f.Asking);
        f.Host.Close();
        Assert.True(f.Asking);

        f.Exit.OnYesClicked();
        f.Host.Step();
        Assert.Equal(GameManager.MainMenuSceneName, SceneManager.GetActiveScene().Name);
        Assert.Equal(1, f.Logouts);
        // 1.9 seconds stay short of the two-second wait; 0.2 more make 2.1 and pass it.
        f.Host.Advance(1.9);
        Assert.False(f.Host.HasQuit);
        f.Host.Advance(0.2);
        Assert.True(f.Host.HasQuit);
    }

    [Fact]
    public void Leaving_by_the_exit_button_goes_to_the_menu_without_quitting_even_after_a_quit_was_declined()
    {
        using var f = new QuitFixture();
        f.Match.Game.gameStarted = true;
        f.Host.Close();
        f.Exit.OnNoClicked();

        // The declined close must leave nothing pending, or this "yes" would quit as well as go to
        // the menu.
        f.Match.Scene.Ui.onMenuButtonClicked();
        Assert.True(f.Asking);
        Assert.Equal("Your stake of 2.5 k coins will be lost.", f.Line("Stake"));
        f.Exit.OnYesClicked();
        f.Host.Advance(5);
        Assert.Equal(GameManager.MainMenuSceneName, SceneManager.GetActiveScene().Name);
        Assert.False(f.Host.HasQuit);
        Assert.Equal(0, f.Logouts);
    }

    [Theory]
    [InlineData(false, false, true)] // waiting for players: the stake is already paid
    [InlineData(true, false, true)]
    [InlineData(true, true, false)] // the result is shown: nothing is at stake any more
    public void Only_a_match_that_has_not_ended_holds_the_quit(bool started, bool ended, bool asks)
    {
        using var f = new QuitFixture();
        f.Match.Game.gameStarted = started;
        f.Match.Game.isGameEnded = ended;

        f.Host.Close();
        Assert.Equal(asks, f.Asking);
        // 2.1 seconds are enough for an unheld quit to finish its logout wait.
        f.Host.Advance(2.1);
        Assert.Equal(!asks, f.Host.HasQuit);
    }
}
