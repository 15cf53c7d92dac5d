using Tallomir.EndToEnd.Tests.Match;
using Tallomir.Game.Match;
using Tallomir.Services.Rooms.Referee;
using Tallomir.Services.Storage;

namespace Tallomir.EndToEnd.Tests.Referee;

/// <summary>The checks a match test makes against the referee's record.</summary>
internal static class RefereeChecks
{
    /// <summary>The referee decided the match as every device ended it: a win, a loss, or (with no outcome) a draw.</summary>
    public static async Task AssertResultAsync(MatchHarness h, params MatchDevice[] devices)
    {
        var read = await RefereeRecord.ReadAsync(h, devices[0]);
        Assert.True(read.Room.Result != null, "the referee recorded no result for " + read.Room.Name);
        foreach (var device in devices)
        {
            var outcome = device.Info().Outcome switch { GameManager.MatchOutcome.Win => RoomOutcomes.Win, GameManager.MatchOutcome.Lose => RoomOutcomes.Lose, _ => null };
            Assert.True(outcome == read.Member(device).Outcome, $"{device.Name} ended with {device.Info().Outcome}, the referee recorded {read.Member(device).Outcome ?? "none"} ({read.Room.Result})");
        }
        if (devices.All(d => d.Info().Outcome == GameManager.MatchOutcome.Draw)) Assert.Contains(read.Room.Result, new[] { nameof(MatchEnd.FullBoard), nameof(MatchEnd.Stalemate) });
    }

    /// <summary>Every device's board is the board the referee's record of accepted moves makes.</summary>
    public static async Task AssertBoardsAsRecordedAsync(MatchHarness h, int roomSize, params MatchDevice[] devices)
    {
        var read = await RefereeRecord.ReadAsync(h, devices[0]);
        var moves = read.Moves.Where(m => m.Kind == nameof(MatchEntryKind.Move))
            .Select(m => new CountingRoomHost.RelayedTurn(m.Card, m.Row, m.Col, m.Seat, m.ReplacedRow, m.ReplacedCol)).ToList();
        Assert.NotEmpty(moves);
        var owners = BoardReplay.Owners(moves, roomSize);
        foreach (var device in devices) Assert.Empty(BoardReplay.Differences(device, owners));
    }
}
