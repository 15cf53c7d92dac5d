namespace Tallomir.Game.Backend;

/// <summary>
/// The player's match record and the level derived from it. Level L starts at 15 (L - 1) L wins, so the level
/// spans 30 L wins; the closed form below computes it with a square root, in single precision throughout.
/// </summary>
public sealed partial class MatchsData
{
    public int wins;
    public int loses;

    public int GetWinsBaseLevel() => GetWinsBaseLevelForWins(wins);

    public int GetCurrentLevelWins() => GetCurrentLevelWinsForWins(wins);

    public int GetNextLevelWins() => GetNextLevelWinsForWins(wins);

    /// <summary>floor((sqrt(6000 w + 22500) - 150) / 300) + 1: since 6000 w + 22500 = (300 L - 150)^2 where level L starts.</summary>
    public static int GetWinsBaseLevelForWins(int Wins)
    {
        var a = Wins * 6000f + 22500f;
        var s = MathF.Sqrt(a);
        return (int)MathF.Floor((s - 150f) / 300f) + 1;
    }

    /// <summary>Wins gained since the current level began.</summary>
    public static int GetCurrentLevelWinsForWins(int Wins)
    {
        float level = GetWinsBaseLevelForWins(Wins);
        return Wins - (int)((level - 1f) * 15f * ((level - 1f) + 1f));
    }

    /// <summary>How many wins the current level spans (30 times the level): the progress bar's denominator.</summary>
    public static int GetNextLevelWinsForWins(int Wins)
    {
        float level = GetWinsBaseLevelForWins(Wins);
        return (int)(level * 15f * (level + 1f)) - (int)((level - 1f) * 15f * level);
    }
}
