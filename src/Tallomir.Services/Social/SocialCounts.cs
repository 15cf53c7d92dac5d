using Tallomir.Services.Sessions;

namespace Tallomir.Services.Social;

/// <summary>
/// The social network's sign-in failures and registrations where the other processes count them too, under keys of
/// their own: an e-mail or an address the back-end also throttles is counted apart, by the social network's limits.
/// </summary>
internal static class SocialCounts
{
    private const string Prefix = "social:";

    public static ISharedLoginFailures? Failures(ISharedLoginFailures? shared) => shared == null ? null : new ScopedFailures(shared);

    public static ISharedCreationCounts? Creations(ISharedCreationCounts? shared) => shared == null ? null : new ScopedCreations(shared);

    private sealed class ScopedFailures(ISharedLoginFailures shared) : ISharedLoginFailures
    {
        public Task<TimeSpan?> RetryAfterAsync(ThrottleKey key, TimeSpan window, CancellationToken cancellationToken = default) =>
            shared.RetryAfterAsync(key with { Key = Prefix + key.Key }, window, cancellationToken);

        public Task FailedAsync(ThrottleKey key, TimeSpan window) => shared.FailedAsync(key with { Key = Prefix + key.Key }, window);

        public Task ForgetAsync(string key) => shared.ForgetAsync(Prefix + key);
    }

    private sealed class ScopedCreations(ISharedCreationCounts shared) : ISharedCreationCounts
    {
        public TimeSpan? TryCount(string address, int perWindow, TimeSpan window) => shared.TryCount(Prefix + address, perWindow, window);
    }
}
