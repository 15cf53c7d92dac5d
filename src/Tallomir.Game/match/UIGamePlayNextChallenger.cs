using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Match;

/// <summary>
/// A small panel naming a challenger and a score. On the match screen it names the player whose turn comes next
/// and the lines that player's side has made; it is shown while the match runs.
/// </summary>
public sealed class UIGamePlayNextChallenger : MonoBehaviour
{
    public Text? playerScore;
    public Text? playerDisplayName;

    /// <summary>What the panel shows while the match runs (the panel stays, empty, before and after).</summary>
    public GameObject? content;

    private int shownTurn = -1;

    public void UpdateScore(int score)
    {
        if (playerScore == null) return;
        var text = score.ToString(CultureInfo.InvariantCulture);
        playerScore.Value = text;
    }

    public void UpdateName(string name)
    {
        if (playerDisplayName != null) playerDisplayName.Value = name;
    }

    protected override void Update() => Follow(GameManager.instance);

    /// <summary>Follows the turn of <paramref name="game"/>: after each change of turn, the next seat and its side's lines.</summary>
    public void Follow(GameManager? game)
    {
        var running = game is { gameStarted: true, isGameEnded: false } && game.room != null;
        content?.SetActive(running);
        if (!running)
        {
            shownTurn = -1;
            return;
        }
        if (game!.currentPlayerIndex == shownTurn) return;
        var next = NextSeat(game);
        if (next == null) return;
        shownTurn = game.currentPlayerIndex;
        UpdateName(next.Value.Name);
        UpdateScore(next.Value.Lines);
    }

    /// <summary>The seat after the one whose turn it is: its nickname and the lines of its colour on the board.</summary>
    public static (string Name, int Lines)? NextSeat(GameManager game)
    {
        var order = game.getUIPLayersOrder();
        if (order.Length == 0) return null;
        var seat = (game.currentPlayerIndex + 1) % order.Length;
        var view = Array.IndexOf(order, seat);
        if (view < 0) return null;
        var name = view < game.alternativeNames.Length && game.alternativeNames[view].Length > 0
            ? game.alternativeNames[view]
            : view < game.players.Length ? game.players[view].playerID : "";
        var colour = game.getColorIndexForPlayer(seat);
        var lines = game.boardManager?.getAllQuinrows().Count(q => q.owner == colour) ?? 0;
        return (name, lines);
    }
}
