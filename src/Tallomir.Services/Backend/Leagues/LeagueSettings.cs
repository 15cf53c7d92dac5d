namespace Tallomir.Services.Backend.Leagues;

/// <summary>Settings of the league seasons (section "Leagues").</summary>
public sealed class LeagueSettings
{
    public const string Section = "Leagues";

    /// <summary>Length of a season in days; fractions are allowed.</summary>
    public double SeasonDays { get; set; } = 7;

    /// <summary>Wins the referee must have recorded before a player joins Bronze (level 2).</summary>
    public int WinsToJoin { get; set; } = 30;

    public TimeSpan SeasonLength => TimeSpan.FromDays(SeasonDays);

    internal LeagueSettings Checked() => SeasonDays is > 0 and <= 366 && SeasonLength >= TimeSpan.FromMinutes(1)
        ? this
        : throw new InvalidOperationException("Leagues:SeasonDays must be between one minute and 366 days.");
}
