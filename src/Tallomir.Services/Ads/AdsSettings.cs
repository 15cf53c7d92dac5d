using System.Globalization;

namespace Tallomir.Services.Ads;

/// <summary>Settings of the ads service (section "Ads"). The defaults suit a first run on one machine.</summary>
public sealed record AdsSettings
{
    public const string Section = "Ads";

    /// <summary>The ads ids the service serves; a game initializes with one of them.</summary>
    public List<string> GameIds { get; init; } = ["tallomir-house"];

    /// <summary>The house videos the game can play, by the names the game knows them by.</summary>
    public List<string> Videos { get; init; } = ["board-tour", "jokers", "quinrow"];

    /// <summary>Shortest and longest video, in whole seconds; each view gets a length in between.</summary>
    public int MinVideoSeconds { get; init; } = 15;

    public int MaxVideoSeconds { get; init; } = 30;

    /// <summary>When a view may be skipped, in seconds after it started.</summary>
    public double SkipAfterSeconds { get; init; } = 5;

    /// <summary>
    /// Key that signs completion receipts: 64 hexadecimal characters. Empty: a random key kept in the data folder,
    /// written at the first start. Never logged or sent.
    /// </summary>
    public string ReceiptKey { get; init; } = "";

    /// <summary>How long a view's row is kept after it started (its receipt is redeemed long before).</summary>
    public int KeepViewsSeconds { get; init; } = 2 * 86_400;

    public AdsSettings Checked()
    {
        if (GameIds.Count == 0 || GameIds.Any(string.IsNullOrWhiteSpace)) throw new InvalidOperationException("Ads:GameIds needs at least one non-empty id.");
        if (Videos.Count == 0 || Videos.Any(v => string.IsNullOrWhiteSpace(v) || v.Length > 64)) throw new InvalidOperationException("Ads:Videos needs at least one name of 1 to 64 characters.");
        if (MinVideoSeconds < 1 || MaxVideoSeconds < MinVideoSeconds)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"Ads:MinVideoSeconds ({MinVideoSeconds}) must be at least 1 and at most Ads:MaxVideoSeconds ({MaxVideoSeconds})."));
        if (SkipAfterSeconds < 0 || SkipAfterSeconds > MinVideoSeconds) throw new InvalidOperationException("Ads:SkipAfterSeconds lies between 0 and Ads:MinVideoSeconds.");
        if (ReceiptKey.Length != 0 && !IsHex64(ReceiptKey)) throw new InvalidOperationException("Ads:ReceiptKey is 64 hexadecimal characters, or empty.");
        return this;
    }

    internal static bool IsHex64(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigit);
}
