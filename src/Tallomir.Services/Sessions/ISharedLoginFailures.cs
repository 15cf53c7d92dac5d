namespace Tallomir.Services.Sessions;

/// <summary>
/// Failed logins counted where every process of the service sees them (the nodes of a cluster), so a guesser
/// gains nothing by spreading its guesses over the nodes. One process on its own has none.
/// </summary>
public interface ISharedLoginFailures
{
    /// <summary>How long until the key may try again, when its failures within the window reach the limit.</summary>
    Task<TimeSpan?> RetryAfterAsync(ThrottleKey key, TimeSpan window, CancellationToken cancellationToken = default);

    /// <summary>Counts a failure of the key now.</summary>
    Task FailedAsync(ThrottleKey key, TimeSpan window);

    /// <summary>The key succeeded and its failures are forgotten.</summary>
    Task ForgetAsync(string key);
}
