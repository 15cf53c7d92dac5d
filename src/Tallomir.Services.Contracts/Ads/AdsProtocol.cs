namespace Tallomir.Services.Contracts.Ads;

/// <summary>Paths and names of the ads service.</summary>
public static class AdsProtocol
{
    /// <summary>POST: checks an ads id (<see cref="AdsInitRequest"/>), answers <see cref="AdsInitAnswer"/>.</summary>
    public const string InitPath = "ads/init";

    /// <summary>POST, session ticket in <see cref="SessionTicketHeader"/>: starts a view (<see cref="AdsShowRequest"/>), answers <see cref="AdsView"/>.</summary>
    public const string ViewsPath = "ads/views";

    /// <summary>The one placement the game shows.</summary>
    public const string RewardedVideo = "rewardedVideo";

    public const string SessionTicketHeader = "X-Authorization";

    /// <summary>POST: the view was watched to the end; answers <see cref="AdsFinishAnswer"/> with the receipt.</summary>
    public static string FinishPath(string viewId) => ViewsPath + "/" + Uri.EscapeDataString(viewId) + "/finish";

    /// <summary>POST: the player skipped the view; nothing is due.</summary>
    public static string SkipPath(string viewId) => ViewsPath + "/" + Uri.EscapeDataString(viewId) + "/skip";
}

public sealed record AdsInitRequest(string GameId);

/// <summary>The placements the ads id may show.</summary>
public sealed record AdsInitAnswer(IReadOnlyList<string> Placements);

public sealed record AdsShowRequest(string GameId, string Placement);

/// <summary>
/// One view of a house video: which of the game's scripted videos to play and for how long (the service's clock
/// decides when it was watched to the end), and when the player may skip it.
/// </summary>
public sealed record AdsView(string ViewId, string Video, double LengthSeconds, double SkipAfterSeconds);

/// <summary>A signed receipt of a view watched to the end, for the back-end's rewarded-video grant.</summary>
public sealed record AdsFinishAnswer(string Receipt);

public sealed record AdsErrorAnswer(AdsErrorCode Code, string Message);

public enum AdsErrorCode
{
    None = 0,
    InvalidTicket = 1,
    UnknownGame = 2,
    UnknownPlacement = 3,
    NoSuchView = 4,
    NotWatchedToTheEnd = 5,
    ViewClosed = 6,
    InvalidRequest = 7,
    ConnectionFailed = 8,
}
