using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Game.Backend;

namespace Tallomir.Game.Social;

/// <summary>
/// Friends' presence without a live channel: every signed-in device stamps its player's public data with the web
/// time every four minutes, and a friend whose stamp is at most four whole minutes old counts as online. The time is
/// the Date header of a web server's answer, so devices with wrong clocks still agree.
/// </summary>
public sealed class OnlineStatusManager : MonoBehaviour
{
    /// <summary>The player's public data item holding the last stamp.</summary>
    public const string OnlineStateKey = "OnlineState";

    public const string Online = "online";
    public const string Offline = "offline";

    /// <summary>The form of the Date header (always GMT, English names).</summary>
    public const string DateHeaderPattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    public static OnlineStatusManager? instance;

    /// <summary>The announcing loop has been started in this run.</summary>
    public static bool alreadySetOnlineStatus;

    /// <summary>The last web time fetched (UTC).</summary>
    public static DateTime currentTime;

    /// <summary>Result of the last query: "online", "offline", or none.</summary>
    public static string? onlineStatusResponse;

    /// <summary>Minutes between two stamps, and the window within which a stamp counts as online.</summary>
    public int statusUpdateInterval = 4;

    protected override void Awake()
    {
        instance = this;
        BackendConnection.EnsurePumping();
    }

    /// <summary>Step routine: stamps the player's presence now and every interval for the rest of the run (started once per run).</summary>
    public IEnumerator SetOnlineStatus()
    {
        if (alreadySetOnlineStatus) yield break;
        alreadySetOnlineStatus = true;
        while (true)
        {
            DateTime? now = null;
            yield return FetchTime(t => now = t);
            if (now is { } stamp) Announce(stamp);
            yield return new WaitForSeconds(statusUpdateInterval * 60f);
        }
    }

    /// <summary>
    /// Step routine: asks whether the player with this back-end id is online. The answer goes to
    /// <paramref name="result"/> (each caller gets the answer to its own question) and to <see cref="onlineStatusResponse"/>.
    /// </summary>
    public IEnumerator getOnlineStatus(string playerId, Action<string?>? result = null)
    {
        DateTime? now = null;
        yield return FetchTime(t => now = t);
        string? answer = null;
        if (now is { } time)
        {
            var answered = false;
            try
            {
                BackendConnection.Current.Client.GetUserData(new GetUserDataRequest { PlayerId = playerId, Keys = [OnlineStateKey] }, data =>
                {
                    if (data.Data.TryGetValue(OnlineStateKey, out var item) && TryParseStamp(item.Value, out var stamp))
                        answer = IsOnlineAt(stamp, time) ? Online : Offline;
                    answered = true;
                }, error =>
                {
                    userManagerPlayfab.Log("A friend's presence could not be read: " + error.GenerateErrorReport());
                    answered = true;
                });
            }
            catch (ArgumentException e)
            {
                userManagerPlayfab.Log("A friend's presence could not be asked for: " + e.Message);
                answered = true;
            }
            yield return new WaitUntil(() => answered);
        }
        onlineStatusResponse = answer;
        result?.Invoke(answer);
    }

    /// <summary>Step routine: fetches the web time into <see cref="currentTime"/>.</summary>
    public IEnumerator updateCurrentTime()
    {
        yield return FetchTime(_ => { });
    }

    /// <summary>True when the stamp is at most <see cref="statusUpdateInterval"/> whole minutes older than <see cref="currentTime"/>.</summary>
    public bool isOnline(DateTime stamp) => IsOnlineAt(stamp, currentTime);

    private bool IsOnlineAt(DateTime stamp, DateTime now)
    {
        var elapsed = now - ToUtc(stamp);
        // Whole minutes, the fraction dropped; a stamp from the future counts as online.
        return (long)Math.Truncate(elapsed.TotalMinutes) <= statusUpdateInterval;
    }

    /// <summary>Reads the time source's Date header; hands over none when the answer carries no usable date.</summary>
    private static IEnumerator FetchTime(Action<DateTime?> done)
    {
        using var request = WebRequest.Get(GameSettings.Current.EffectiveTimeSource);
        request.timeout = 20;
        yield return request.SendWebRequest();
        var header = request.GetResponseHeader("date");
        if (header != null && TryParseDateHeader(header, out var time))
        {
            currentTime = time;
            done(time);
            yield break;
        }
        userManagerPlayfab.Log("The time source gave no usable date" + (request.error != null ? " (" + request.error + ")" : "") + ".");
        done(null);
    }

    private static void Announce(DateTime now)
    {
        try
        {
            BackendConnection.Current.Client.UpdateUserData(new UpdateUserDataRequest
            {
                Data = new() { [OnlineStateKey] = FormatStamp(now) },
                Permission = UserDataPermissions.Public,
            }, _ => userManagerPlayfab.Log("Presence stamped."), error => userManagerPlayfab.Log("Presence not stamped: " + error.GenerateErrorReport()));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // The next round tries again.
            userManagerPlayfab.Log("Presence not stamped: " + e.Message);
        }
    }

    internal static bool TryParseDateHeader(string header, out DateTime time)
    {
        var ok = DateTime.TryParseExact(header.Trim(), DateHeaderPattern, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time);
        return ok;
    }

    /// <summary>The stamp as written to the player's data: the round-trip date form, in UTC.</summary>
    internal static string FormatStamp(DateTime time) => ToUtc(time).ToString("o", CultureInfo.InvariantCulture);

    internal static bool TryParseStamp(string text, out DateTime stamp)
    {
        var ok = DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out stamp);
        if (ok) stamp = ToUtc(stamp);
        return ok;
    }

    private static DateTime ToUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local => time.ToUniversalTime(),
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };

    /// <summary>Forgets the class-wide state, as a new run of the game would (tests run many in one process).</summary>
    internal static void ResetForNewRun()
    {
        instance = null;
        alreadySetOnlineStatus = false;
        currentTime = default;
        onlineStatusResponse = null;
    }
}
