using Tallomir.Engine;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;
using Tallomir.Game.Tests.Backend;

namespace Tallomir.Game.Tests.Match;

/// <summary>A test that opens a real window; skipped where there is no display (run-tests.sh starts Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No display for a window.";
    }
}

public sealed class ExitQuestionWindowTests
{
    /// <summary>Moves the window's clock one frame per frame, and at set frames plays the system and the player.</summary>
    private sealed class Driver : MonoBehaviour
    {
        public ManualClock clock = null!;
        public GamePlayScene scene = null!;
        public int signalFrame = -1, questionFrame = -1;
        public bool askingFiveSecondsLater, runningFiveSecondsLater;
        public double yesAt = -1;

        // The clock keeps moving after "yes" has left the match scene.
        protected override void Start() => DontDestroyOnLoad(GameObject);

        protected override void Update()
        {
            var frame = Time.FrameCount;
            // Five seconds pass while the question is up (a fifth of a second a frame), else a frame's sixtieth.
            clock.Advance(frame is > 10 and <= 35 ? 0.2 : 1.0 / 60);
            if (frame == 5) scene.Game.gameStarted = true;
            if (frame == 10)
            {
                // What a desktop sends at a shutdown, and a terminal's Ctrl+C too: to this very process.
                signalFrame = frame;
                Assert.Equal(0, Kill(Environment.ProcessId, 15));
            }
            if (questionFrame < 0 && scene.Exit.GameObject.ActiveSelf) questionFrame = frame;
            if (frame == 40)
            {
                askingFiveSecondsLater = scene.Exit.GameObject.ActiveSelf && Time.GameTimeAsDouble > 5;
                runningFiveSecondsLater = !Application.IsQuitting;
                yesAt = Time.GameTimeAsDouble;
                scene.Exit.OnYesClicked();
            }
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);
    }

    [WindowFact]
    public void In_the_window_a_termination_signal_during_a_match_opens_the_exit_question_and_yes_quits()
    {
        using var device = new DeviceProfile();
        GameSettingsManager.Forget();
        SoundManager.Forget();
        SoundManager.logoutBeforeQuit = null;
        PhotonController.MyPupCoins = 1000;
        SceneManager.Register(GameManager.MainMenuSceneName, _ => { });
        var clock = new ManualClock();
        var errors = new List<string>();
        Driver? driver = null;
        double quitAt = -1;
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Audio = false, Clock = clock, ExitAfterFrames = 600, Log = errors.Add });
            Application.Quitting += () => quitAt = Time.GameTimeAsDouble;
            host.Run(() =>
            {
                PhotonController.instance = null;
                GameManager.instance = null;
                var photon = new GameObject("Photon Controller").AddComponent<PhotonController>();
                photon.playerName = "P0";
                for (var i = 0; i < 2; i++) photon.players.Add(new BotPhotonPlayer(true, i + 1, "P" + i));
                SoundManager.Create([], []);
                var scene = GamePlaySceneBuilder.Build();
                scene.Game.room = new MatchScene.Room(2, 0);
                driver = new GameObject("Driver").AddComponent<Driver>();
                driver.clock = clock;
                driver.scene = scene;
            });

            Assert.Empty(errors);
            Assert.InRange(host.FrameCount, 41, 599); // the quit ended the loop, not the frame limit
        }
        finally
        {
            SoundManager.Forget();
            GameSettingsManager.Forget();
            PhotonController.MyPupCoins = 0;
        }
        Assert.InRange(driver!.questionFrame, driver.signalFrame, driver.signalFrame + 20);
        Assert.True(driver.askingFiveSecondsLater);
        Assert.True(driver.runningFiveSecondsLater);
        // After "yes" the logout wait of the quit runs its two seconds on the window's clock.
        Assert.InRange(quitAt - driver.yesAt, 1.99, 2.1);
    }
}
