using System.Globalization;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Backend;

/// <summary>The random source of the gift draw; tests give it a seed.</summary>
public sealed class GiftDraw(Random random)
{
    private readonly Lock gate = new();

    public int Next(int maxExclusive)
    {
        lock (gate) return random.Next(maxExclusive);
    }
}

/// <summary>
/// The daily gift: the back-end draws the amount from the gift table (one entry, every entry equally likely) and
/// pays it once more than a full day of its own clock has passed since the player's last gift, then writes the stamp
/// "GftDat" the game shows the box by. The client never names the amount.
/// </summary>
public sealed class DailyGifts(TimeProvider time, TitleCatalogue title, EconomyService economy, PlayerDataService playerData, GiftDraw draw)
{
    public const string StampKey = "GftDat";

    // One millisecond past the day: a gift 86400 s after the last is not due yet, one 86400.001 s after it is.
    private const long DayAndAMoment = 86_400_000 + 1;

    public async Task<DailyGiftResult> ClaimAsync(string playerId, CancellationToken cancellationToken)
    {
        var entries = title.GiftEntries;
        var amount = entries[draw.Next(entries.Count)];
        var paid = await economy.GrantRewardAsync(playerId, amount, GrantReasons.DailyGift, null,
            new EconomyService.Window("gift", 1, DayAndAMoment, "The daily gift is due once more than 86400 s of server time have passed since the last"),
            cancellationToken);
        var stamp = (time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0).ToString(CultureInfo.InvariantCulture);
        await playerData.UpdateUserDataAsync(playerId, new UpdateUserDataRequest
        {
            Data = new() { [StampKey] = stamp },
            Permission = UserDataPermissions.Private,
        }, cancellationToken);
        return new DailyGiftResult(amount, stamp, paid.Balance);
    }
}
