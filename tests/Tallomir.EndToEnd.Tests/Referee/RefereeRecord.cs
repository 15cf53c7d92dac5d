using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.EndToEnd.Tests.Match;
using Tallomir.Services.Rooms.Referee;
using Tallomir.Services.Storage;

namespace Tallomir.EndToEnd.Tests.Referee;

/// <summary>What the rooms' referee wrote for a device's latest room: the record of the match and its result.</summary>
internal static class RefereeRecord
{
    public sealed record Read(RoomRecord Room, IReadOnlyList<RoomMoveRecord> Moves, Dictionary<string, string> Names)
    {
        public RoomMemberRecord Member(MatchDevice device) => Room.Members.Single(m => Names[m.AccountId] == device.Name);
    }

    public static async Task<Read> ReadAsync(MatchHarness h, MatchDevice device)
    {
        var services = h.Services.Services;
        foreach (var writer in services.GetServices<IRoomRecordFlush>()) await writer.FlushAsync();
        await using var connection = await services.GetRequiredService<IStore>().OpenAsync();
        var id = await connection.ExecuteScalarAsync<string>(
            "SELECT id FROM room_records WHERE name = @name ORDER BY opened_at DESC LIMIT 1", new { name = device.Get("lastRoom") })
            ?? throw new InvalidOperationException("no record of room " + device.Get("lastRoom"));
        var names = (await connection.QueryAsync<(string Id, string? Name)>("SELECT id, display_name FROM backend_accounts"))
            .ToDictionary(a => a.Id, a => a.Name ?? "");
        var rooms = services.GetRequiredService<IRoomRecordStore>();
        return new Read((await rooms.GetAsync(id))!, await rooms.GetMovesAsync(id), names);
    }

    /// <summary>The referee decided the match as every device ended it: a win, a loss, or (with no outcome) a draw.</summary>
    public static async Task AssertResultAsync(MatchHarness h, params MatchDevice[] devices)
    {
        var read = await ReadAsync(h, devices[0]);
        Assert.True(read.Room.Result != null, "the referee recorded no result for " + read.Room.Name);
        foreach (var device in devices)
        {
            var outcome = device.Get("outcome") switch { "Win" => RoomOutcomes.Win, "Lose" => RoomOutcomes.Lose, _ => null };
            Assert.True(outcome == read.Member(device).Outcome, $"{device.Name} ended with {device.Get("outcome")}, the referee recorded {read.Member(device).Outcome ?? "none"} ({read.Room.Result})");
        }
        if (devices.All(d => d.Get("outcome") == "Draw")) Assert.Equal(nameof(MatchEnd.FullBoard), read.Room.Result);
    }

    /// <summary>Every device's board is the board the referee's record of accepted moves makes.</summary>
    public static async Task AssertBoardsAsRecordedAsync(MatchHarness h, int roomSize, params MatchDevice[] devices)
    {
        var read = await ReadAsync(h, devices[0]);
        var moves = read.Moves.Where(m => m.Kind == nameof(MatchEntryKind.Move))
            .Select(m => new CountingRoomHost.RelayedTurn(m.Card, m.Row, m.Col, m.Seat, m.ReplacedRow, m.ReplacedCol)).ToList();
        Assert.NotEmpty(moves);
        var owners = BoardReplay.Owners(moves, roomSize);
        foreach (var device in devices) Assert.Empty(BoardReplay.Differences(device, owners));
    }

    /// <summary>
    /// The back-end's record of a card bought for the device's room, as the purchase leaves it: for tests that hand
    /// a device a card without going through the store.
    /// </summary>
    public static async Task BoughtAsync(MatchHarness h, MatchDevice device, string card)
    {
        var services = h.Services.Services;
        foreach (var writer in services.GetServices<IRoomRecordFlush>()) await writer.FlushAsync();
        await using var connection = await services.GetRequiredService<IStore>().OpenAsync();
        var account = await connection.ExecuteScalarAsync<string>("SELECT id FROM backend_accounts WHERE display_name = @name", new { name = device.Name });
        var room = await services.GetRequiredService<IRoomRecordStore>().FindLatestForMemberAsync(device.Get("room"), account!);
        services.GetRequiredService<BoughtCards>().Recorded(room!.Id, account!, card);
    }
}
