using System.Collections;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Match;

// The end of a match: each device settles its own player, the winning lines pulse, the result popup shows.
public partial class GameManager
{
    public UIGameResultPopup? GameOverText;

    public const float PulseSeconds = 5f;

    public enum MatchOutcome { None, Win, Lose, Draw }

    /// <summary>How the match ended for this device.</summary>
    public MatchOutcome Outcome { get; private set; }

    /// <summary>The room the match was played in, kept for paying the pot after the room is left.</summary>
    public string matchRoomName = "";

    /// <summary>Ends the match once; later calls only clear <see cref="gameStarted"/>.</summary>
    public void OnGameEnded(bool win, bool draw, List<Quinrow>? gameQuinrows, int winQuinrowOwner)
    {
        gameStarted = false;
        if (isGameEnded) return;
        isGameEnded = true;
        ForgetBoughtCards();
        Outcome = draw ? MatchOutcome.Draw : win ? MatchOutcome.Win : MatchOutcome.Lose;
        CancelSkipTimer();
        // A turn change that came in the same frame as the deciding move may have passed the turn on already:
        // once decided, no seat has the turn and no hand can be played.
        ShowTurn(-1);
        var photon = Photon;
        if (photon?.CurrentRoom is { } current) matchRoomName = current.Name;

        if (!win || draw)
        {
            Play(GameSfx.GameLose);
            GameOverText?.InitData(win, 0, draw, false);
        }
        else
        {
            Play(GameSfx.GameWin);
            var teams = getNumberOfTeams();
            var prize = (photon?.getRoomGoldBet() ?? 0) * teams;
            // A device that came back after a restart no longer knows the stake it put in; the room still does.
            var stake = PhotonController.MyPupCoins > 0 ? PhotonController.MyPupCoins : photon?.getRoomGoldBet() ?? 0;
            MatchAccount.Current?.GrantMatchPot(matchRoomName, stake * teams, balance =>
            {
                ShowCoins(balance);
                if (GameOverText != null && !GameOverText.IsDestroyed)
                    GameOverText.InitData(true, prize, false, GameOverText.GameObject.ActiveInHierarchy);
            });
        }

        if (!draw) MatchAccount.Current?.UpdatePlayerMatchData(win, null);

        if (gameQuinrows != null) StartCoroutine(AnimateWinQuinrowsProcess(gameQuinrows, winQuinrowOwner));
        else ShowResult();

        connectingPopup?.HidePopup();
        photon?.ImmidiateLeaveRoom();
    }

    private void ShowResult() => GameOverText?.GameObject.SetActive(true);

    /// <summary>The chips of the winner's lines grow and shrink for five seconds, then the result shows.</summary>
    public IEnumerator AnimateWinQuinrowsProcess(List<Quinrow> gameQuinrows, int winOwner)
    {
        var chips = new List<GameObject>();
        foreach (var line in gameQuinrows)
        {
            if (line.owner != winOwner) continue;
            var dRow = Math.Sign(line.end.row - line.start.row);
            var dCol = Math.Sign(line.end.col - line.start.col);
            for (var k = 0; k < 5; k++)
            {
                var cell = boardManager?.GetCell(line.start.row + k * dRow, line.start.col + k * dCol);
                if (cell != null && cell.Transform.ChildCount > 0) chips.Add(cell.Transform.GetChild(0).GameObject);
            }
        }

        const float min = 1f, max = 2f;
        var scale = 1f;
        var step = 0.02f;
        var start = Time.GameTime;
        while (Time.GameTime - start < PulseSeconds)
        {
            if (scale <= min)
            {
                step = Math.Abs(step);
                scale = min + 0.02f;
            }
            else if (scale >= max)
            {
                step = -Math.Abs(step);
                scale = max - 0.02f;
            }
            var delta = Math.Abs(step) * 100f * Time.DeltaTime;
            scale = step > 0 ? Math.Min(max, scale + delta) : Math.Max(min, scale - delta);
            foreach (var chip in chips)
                if (!chip.IsDestroyed) chip.Transform.LocalScale = new Vector3(scale, scale, 1);
            yield return null;
        }
        ShowResult();
        GameOverText?.AnimateWinCoins();
    }
}
