using System.Text.Json;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Game.Backend;

public sealed partial class userManagerPlayfab
{
    private bool coinsCheckRunning;

    /// <summary>
    /// Asks the back-end to ban this player (only the caller can be banned that way) and shows the tamper text.
    /// </summary>
    public void SendBanRequest(string reason)
    {
        RunScript(ServerScriptNames.BanRequest, _ => Log("Ban requested: " + reason),
            error => Log("The ban request failed: " + error.GenerateErrorReport()),
            JsonSerializer.SerializeToElement(new Dictionary<string, string> { ["reason"] = reason }));
        OnError(Localized(c => c.HackMessageKey, "The account data on this device do not match the server's."), 0);
    }

    /// <summary>
    /// Counts one more warning on the back-end, shows the tamper text and quits three seconds later on
    /// <paramref name="host"/>, once the count has reached the back-end (or ten seconds more have passed).
    /// </summary>
    public void ReportWarning(MonoBehaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        warnings++;
        var answered = false;
        Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest { Statistics = [new StatisticValue { StatisticName = PlayerKeys.warning, Value = warnings }] },
            _ => answered = true,
            error =>
            {
                Log("The warning was not recorded: " + error.GenerateErrorReport());
                answered = true;
            });
        OnError(Localized(c => c.HackMessageKey, "The account data on this device do not match the server's."), 0);
        host.StartCoroutine(QuitAfterWarning(() => answered));
    }

    private System.Collections.IEnumerator QuitAfterWarning(Func<bool> answered)
    {
        yield return new WaitForSeconds(3f);
        var waited = 0f;
        while (!answered() && waited < 10f)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        QuitApplcation();
    }

    private MatchsData NewMatchsData()
    {
        var record = new MatchsData();
        record.onCoinsCheckFailed = CachedCoinsCheckFailed;
        return record;
    }

    /// <summary>
    /// The cached balance failed its check. Before anyone is banned the balance is read from the back-end again:
    /// a value the back-end agrees with was written by this game (a crash between the balance and its check, say),
    /// and a missing device key proves nothing. Only a cached balance that was changed while its key stayed, and
    /// that the back-end does not hold, is reported.
    /// </summary>
    private void CachedCoinsCheckFailed()
    {
        if (coinsCheckRunning) return;
        var keyKept = Credentials.Has(MatchsData.CoinsCheckSecretKey) && Prefs.HasKey(MatchsData.CoinsCheckKey);
        var cached = Prefs.GetInt(PlayerKeys.playerS0I);
        if (!Client.IsClientLoggedIn)
        {
            // Nothing to compare with before a login; the data load repeats the check.
            return;
        }
        coinsCheckRunning = true;
        Client.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = CurrencyKeys.Quinrows, Amount = 0 }, result =>
        {
            coinsCheckRunning = false;
            var tampered = keyKept && cached != result.Balance;
            userCurrenciesData.userQuinrows = result.Balance;
            userMatches.SetSafeCoins(result.Balance);
            if (tampered) SendBanRequest("cached coin balance changed on the device");
            else Log("The cached coin balance failed its check but matches the back-end's; it was written again.");
        }, error =>
        {
            coinsCheckRunning = false;
            Log("The coin balance could not be read for the cache check: " + error.GenerateErrorReport());
        });
    }
}
