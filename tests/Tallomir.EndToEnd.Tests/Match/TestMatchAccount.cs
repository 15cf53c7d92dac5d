/*
 * Gives a match its account by turning the match's calls into requests on a real back-end client.
 * The client's answers go through a callback queue shared by both ways of calling. The blocking
 * methods send a request and drain the queue themselves until it is answered, while the match's
 * own calls return at once and finish during a later Pump. LoginBlocking comes first, since it
 * opens the session and fills the coins and the win and loss counts that later calls update.
 * Failures are mostly collected in Errors, which the blocking wait also watches.
 */
using Tallomir.Game;
using Tallomir.Services.Client;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// The match's view of the back-end for a test device, over the real back-end client: logs in with a device
/// account, pays pots and writes the statistics through the services.
/// </summary>
internal sealed class TestMatchAccount : IMatchAccount, IDisposable
{
    /// <summary>
    /// Handed to the client, so an answer takes effect only when Pump or Wait drains the queue; a
    /// caller that does neither sees no callback.
    /// </summary>
    private readonly CallbackQueue callbacks = new();
    private readonly BackendClient backend;

    public TestMatchAccount(Uri services, string displayName, string country)
    {
        backend = new BackendClient(new BackendClientSettings(services, "TALLOMIR"), callbacks);
        this.displayName = displayName;
        userCountryCode = country;
    }

    public string displayName { get; }
    public string SessionTicket => backend.SessionTicket ?? "";
    public string alternativeName => displayName;
    public string userCountryCode { get; }
    public MatchsData userMatches { get; } = new();
    public int coins { get; private set; }
    /// <summary>
    /// A depth, not a flag: it goes up on show and down on hide, so 0 means the two calls balance.
    /// </summary>
    public int Loading { get; private set; }
    /// <summary>
    /// Holds back-end failures and errors the match reports itself; Wait takes growth of this list
    /// as failure of its own request.
    /// </summary>
    public List<string> Errors { get; } = [];
    public int PotsPaid { get; private set; }

    /// <summary>Runs the back-end's answers on the main thread (once per frame).</summary>
    public void Pump() => callbacks.Drain();

    /// <summary>Logs in (creating the account and its display name the first time) and reads balance and record.</summary>
    public void LoginBlocking(string deviceId)
    {
        Wait<LoginResult>(done => backend.LoginWithDevice(new LoginWithDeviceRequest
        {
            DeviceId = deviceId,
            DeviceSecret = "secret-of-" + deviceId,
            CreateAccount = true,
            CountryCode = userCountryCode,
        }, done, Fail));
        Wait<UpdateUserTitleDisplayNameResult>(done => backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = displayName }, done, Fail));
        // Adding 0 leaves the balance as it is, and the answer carries that balance, so the grant
        // serves as a read.
        var balance = Wait<ModifyUserVirtualCurrencyResult>(done => backend.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = 0 }, done, Fail));
        coins = balance.Balance;
        var stats = Wait<GetPlayerStatisticsResult>(done => backend.GetPlayerStatistics(new GetPlayerStatisticsRequest(), done, Fail));
        // A new account may have no such statistic yet, which counts as 0.
        userMatches.wins = stats.Statistics.FirstOrDefault(s => s.StatisticName == PlayerKeys.wins)?.Value ?? 0;
        userMatches.loses = stats.Statistics.FirstOrDefault(s => s.StatisticName == PlayerKeys.loses)?.Value ?? 0;
    }

    /// <summary>Balance, wins and losses read back from the back-end.</summary>
    public int[] ReadRecordBlocking()
    {
        var balance = Wait<ModifyUserVirtualCurrencyResult>(done => backend.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = 0 }, done, Fail));
        var stats = Wait<GetPlayerStatisticsResult>(done => backend.GetPlayerStatistics(new GetPlayerStatisticsRequest(), done, Fail));
        int Stat(string name) => stats.Statistics.FirstOrDefault(s => s.StatisticName == name)?.Value ?? 0;
        return [balance.Balance, Stat(PlayerKeys.wins), Stat(PlayerKeys.loses)];
    }

    /// <summary>
    /// Turns a callback request into a blocking one by draining the queue on the calling thread
    /// about every 2 ms. It throws when a failure is recorded or when 20 seconds pass without an
    /// answer.
    /// </summary>
    private T Wait<T>(Action<Action<T>> call)
    {
        T? result = default;
        var done = false;
        // Errors from earlier calls stay in the list, so only entries added after this point fail
        // the wait.
        var failed = Errors.Count;
        call(r => { result = r; done = true; });
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done)
        {
            if (Errors.Count > failed) throw new InvalidOperationException("back-end: " + Errors[^1]);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The back-end did not answer.");
            Thread.Sleep(2);
            callbacks.Drain();
        }
        return result!;
    }

    private void Fail(BackendError error) => Errors.Add($"{error.Error} {error.ErrorMessage}");

    /// <summary>Takes the stake (a grant of minus the bet, as the quick start does).</summary>
    public void TakeStake(int bet, Action<int> done) =>
        backend.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = -bet }, r =>
        {
            coins = r.Balance;
            done(r.Balance);
        }, Fail);

    public string GetAvatarUrl() => "LocalTallomirAvatar_male1";
    public void ShowLoading() => Loading++;
    public void HideLoading() => Loading--;
    public void OnError(string message, int code) => Errors.Add($"{code} {message}");

    /// <summary>
    /// The pot is counted, and the coins replaced by the back-end's balance, only once the grant is
    /// answered; a refused grant leaves both alone and never calls back.
    /// </summary>
    public void GrantMatchPot(string roomName, int amount, Action<int>? callback) =>
        backend.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest
        {
            VirtualCurrency = "S0",
            Amount = amount,
            Reason = GrantReasons.MatchPot,
            RoomName = roomName,
        }, r =>
        {
            coins = r.Balance;
            PotsPaid++;
            callback?.Invoke(r.Balance);
        }, Fail);

    public void UpdatePlayerMatchData(bool win, Action? callback)
    {
        var name = win ? PlayerKeys.wins : PlayerKeys.loses;
        // The back-end is sent the new total, not a step: with 4 wins, a win makes the local count
        // 5 and sends 5. The count rises before the answer and stays raised if the request fails.
        var value = win ? ++userMatches.wins : ++userMatches.loses;
        backend.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest { Statistics = [new StatisticValue { StatisticName = name, Value = value }] },
            _ => callback?.Invoke(), Fail);
    }

    /// <summary>
    /// A failure reaches the caller as null and is not added to Errors, so null means no answer and
    /// an empty list means no friends.
    /// </summary>
    public void GetFriendList(Action<IReadOnlyList<string>?> callback) =>
        backend.GetFriendsList(new GetFriendsListRequest(), r => callback(r.Friends.Select(f => f.TitleDisplayName ?? "").ToList()), _ => callback(null));

    /// <summary>
    /// The callback runs only when the friendship was newly created; an answer without Created ends
    /// silently.
    /// </summary>
    public void AddFriend(string friendDisplayName, Action callback) =>
        backend.AddFriend(new AddFriendRequest { FriendTitleDisplayName = friendDisplayName }, r =>
        {
            if (r.Created) callback();
        }, Fail);

    /// <summary>
    /// Answers immediately with a copy of the same names, without the back-end or a Pump.
    /// </summary>
    public void GetPlayersNicknames(IReadOnlyList<string> names, Action<IReadOnlyList<string>> callback) => callback(names.ToArray());

    public void Dispose() => backend.Dispose();
}
