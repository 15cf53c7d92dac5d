/*
 * Logs a test player in on the back-end and serves as the match account the game code asks for its
 * name and ticket. The back-end client is given a callback queue, and its answers are handled when
 * that queue is drained: by the blocking wait during login, and by the pump, hooked in before each
 * frame, afterwards. Login must come first, since the session ticket is empty until the client has
 * one. Failures and messages collect in one error list, which the wait also reads to notice a
 * failed call.
 */
using Tallomir.Services.Client;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;

namespace Tallomir.EndToEnd.Tests.Voice;

/// <summary>
/// A logged-in player on the real back-end, as far as the room controller and the voice chat need one: the display
/// name, the session ticket, and the message channel (whatever reaches it is kept, for the tests to see).
/// </summary>
internal sealed class VoiceTestAccount : IMatchAccount, IDisposable
{
    private readonly CallbackQueue callbacks = new();
    private readonly BackendClient backend;

    public VoiceTestAccount(Uri services, string displayName)
    {
        backend = new BackendClient(new BackendClientSettings(services, "TALLOMIR"), callbacks);
        this.displayName = displayName;
    }

    public string displayName { get; }
    public string SessionTicket => backend.SessionTicket ?? "";
    public string alternativeName => displayName;
    public string userCountryCode => "EG";
    public MatchsData userMatches { get; } = new();
    public int coins => 0;

    /// <summary>Texts that reached the player through the message channel.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>
    /// Runs queued callbacks on the calling thread, so they reach game code between frames.
    /// </summary>
    public void Pump() => callbacks.Drain();

    /// <summary>
    /// Blocks through two calls in turn; the name is set only once the login has succeeded.
    /// </summary>
    public void LoginBlocking(string deviceId)
    {
        Wait<LoginResult>(done => backend.LoginWithDevice(new LoginWithDeviceRequest
        {
            DeviceId = deviceId,
            DeviceSecret = "secret-of-" + deviceId,
            CreateAccount = true,
            CountryCode = userCountryCode,
        }, done, Fail));
        Wait<UpdateUserTitleDisplayNameResult>(done =>
            backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = displayName }, done, Fail));
    }

    /// <summary>
    /// Turns a callback call into a blocking one by draining the queue itself, as no frames run
    /// meanwhile.
    /// </summary>
    private T Wait<T>(Action<Action<T>> call)
    {
        T? result = default;
        var done = false;
        // Counted before the call, so older errors don't fail it: with 2 present, a third does.
        var failed = Errors.Count;
        call(r => { result = r; done = true; });
        // Real time, so a test clock that stands still cannot stall the timeout.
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

    public string GetAvatarUrl() => "LocalTallomirAvatar_male1";
    public void ShowLoading() { }
    public void HideLoading() { }
    public void OnError(string message, int code) => Errors.Add($"{code} {message}");
    public void GrantMatchPot(string roomName, int amount, Action<int>? callback) => throw new NotSupportedException("No match is played here.");
    public void UpdatePlayerMatchData(bool win, Action? callback) => throw new NotSupportedException("No match is played here.");
    public void GetFriendList(Action<IReadOnlyList<string>?> callback) => callback([]);
    public void AddFriend(string friendDisplayName, Action callback) { }
    public void GetPlayersNicknames(IReadOnlyList<string> names, Action<IReadOnlyList<string>> callback) => callback(names.ToArray());

    public void Dispose() => backend.Dispose();
}
