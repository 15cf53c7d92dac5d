using System.Globalization;

namespace Tallomir.Game.League;

public partial class Name
{
    /// <summary>
    /// The one short form of coin and gem amounts: " k", " m" or " b" with one decimal, a zero decimal dropped.
    /// The thresholds apply before rounding, so 999999 shows as "1000 k".
    /// </summary>
    public static string coinsFormat(string coin)
    {
        // Only ever given an integer's decimal text; anything else is shown as it came rather than break a screen.
        if (!float.TryParse(coin, NumberStyles.Float, CultureInfo.InvariantCulture, out var x)) return coin ?? "";
        float y;
        string suffix;
        if (x >= 1_000_000_000f) { y = x / 1_000_000_000f; suffix = " b"; }
        else if (x >= 1_000_000f) { y = x / 1_000_000f; suffix = " m"; }
        else if (x >= 1000f) { y = x / 1000f; suffix = " k"; }
        else return x.ToString("0.##########", CultureInfo.InvariantCulture);

        var text = y.ToString("0.0", CultureInfo.InvariantCulture);
        if (text.EndsWith(".0", StringComparison.Ordinal)) text = text[..^2];
        return text + suffix;
    }
}
