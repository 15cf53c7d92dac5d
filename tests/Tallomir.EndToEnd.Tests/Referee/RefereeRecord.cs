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
            "SELECT id FROM room_records WHERE name = @name ORDER BY opened_at DESC LIMIT 1", new { name = device.Info().LastRoom })
            ?? throw new InvalidOperationException("no record of room " + device.Info().LastRoom);
        var names = (await connection.QueryAsync<(string Id, string? Name)>("SELECT id, display_name FROM backend_accounts"))
            .ToDictionary(a => a.Id, a => a.Name ?? "");
        var rooms = services.GetRequiredService<IRoomRecordStore>();
        return new Read((await rooms.GetAsync(id))!, await rooms.GetMovesAsync(id), names);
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
        var room = await services.GetRequiredService<IRoomRecordStore>().FindLatestForMemberAsync(device.Info().Room, account!);
        services.GetRequiredService<BoughtCards>().Recorded(room!.Id, account!, card);
    }
}
