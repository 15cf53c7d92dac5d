using Tallomir.Rules;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Match;

public partial class GameManager
{
    public BoardManager? boardManager;

    /// <summary>Number of lines at the last check, over all owners; 0 when the match scene starts.</summary>
    public int lastQuinrowsCount;

    /// <summary>How the winning rule decided after one turn.</summary>
    public enum WinningOutcome { None, Won, Lost, Draw }

    /// <summary>The decision of the winning rule: whether a new line appeared, and how the match stands.</summary>
    public readonly record struct WinningDecision(bool quinrowFormed, WinningOutcome outcome, int winQuinrowOwner);

    private BoardManager Board => boardManager ?? throw new InvalidOperationException(
        "GameManager.boardManager is not set: the match scene gives the controller its board.");

    /// <summary>One line of one colour ends a match of three; the others need two.</summary>
    public int getNumberOfRequiredQuinrows() => RequiredQuinrows(Room.getRoomMaxPlayers());

    /// <summary>
    /// Run after every applied turn with all lines of the board: a side with enough lines wins, a full board
    /// without one is a draw. The match part carries out the end through <see cref="onMatchDecided"/>.
    /// </summary>
    public void checkWinningConditions(List<Quinrow>? allQuinrows)
    {
        var decision = decideWinningConditions(allQuinrows);
        if (decision.quinrowFormed) onQuinrowFormed();
        switch (decision.outcome)
        {
            case WinningOutcome.Won:
            case WinningOutcome.Lost:
                onMatchDecided(decision.outcome == WinningOutcome.Won, false, allQuinrows, decision.winQuinrowOwner);
                break;
            case WinningOutcome.Draw:
                onMatchDecided(false, true, null, -1);
                break;
        }
    }

    /// <summary>
    /// The winning rule without its effects: counts lines per team in list order, and the first team to reach
    /// the required number wins (so when a swap completes lines for two colours, the first in scan order wins).
    /// Updates <see cref="lastQuinrowsCount"/>.
    /// </summary>
    public WinningDecision decideWinningConditions(List<Quinrow>? allQuinrows)
    {
        var formed = false;
        if (allQuinrows != null && allQuinrows.Count > lastQuinrowsCount)
        {
            lastQuinrowsCount = allQuinrows.Count;
            formed = true;
        }

        var required = getNumberOfRequiredQuinrows();
        var teams = getNumberOfTeams();
        var winner = allQuinrows == null ? -1 : WinningRule.Winner(allQuinrows.Select(line => line.owner), teams, required);
        if (winner >= 0)
        {
            var mine = winner == getColorIndexForPlayer(Room.getCurrentPlayerIndex());
            return new WinningDecision(formed, mine ? WinningOutcome.Won : WinningOutcome.Lost, winner);
        }

        if (Board.isBoardIsFull()) return new WinningDecision(formed, WinningOutcome.Draw, -1);
        return new WinningDecision(formed, WinningOutcome.None, -1);
    }

    /// <summary>A new line appeared this turn: the match part plays the sound effect QuinrowFormed.</summary>
    partial void onQuinrowFormed();

    /// <summary>The match is decided: the match part ends it (win, draw, the lines, the winning colour).</summary>
    partial void onMatchDecided(bool win, bool draw, List<Quinrow>? gameQuinrows, int winQuinrowOwner);
}
