using System.Collections.Concurrent;
using System.Globalization;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Backend;

/// <summary>
/// Counts failed logins per account identifier and per client address within a window of the services' clock;
/// past the limit, logins with that identifier or from that address are refused until the window has passed.
/// </summary>
public sealed class LoginThrottle(BackendSettings settings, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, Window> windows = new(StringComparer.Ordinal);

    /// <summary>Refuses with <see cref="BackendErrorCodes.TooManyRequests"/> while either key is over its limit.</summary>
    public void Check(string? identifierKey, string? address)
    {
        if (identifierKey != null) Check(identifierKey, settings.MaxFailedLogins);
        if (address != null && settings.MaxFailedLoginsPerAddress > 0) Check("addr:" + address, settings.MaxFailedLoginsPerAddress);
    }

    public void Fail(string? identifierKey, string? address)
    {
        if (identifierKey != null) Count(identifierKey);
        if (address != null) Count("addr:" + address);
        if (windows.Count > 100_000) Sweep();
    }

    private void Check(string key, int limit)
    {
        if (!windows.TryGetValue(key, out var window)) return;
        var now = time.GetUtcNow();
        lock (window)
        {
            var left = window.Start.AddSeconds(settings.FailedLoginWindowSeconds) - now;
            if (window.Failures >= limit && left > TimeSpan.Zero)
                throw new BackendException(BackendErrorCodes.TooManyRequests,
                    string.Create(CultureInfo.InvariantCulture, $"Too many failed logins; try again in {Math.Ceiling(left.TotalSeconds)} s."));
        }
    }

    private void Count(string key)
    {
        var now = time.GetUtcNow();
        var window = windows.GetOrAdd(key, _ => new Window { Start = now });
        lock (window)
        {
            if (now - window.Start >= TimeSpan.FromSeconds(settings.FailedLoginWindowSeconds))
            {
                window.Start = now;
                window.Failures = 0;
            }
            window.Failures++;
        }
    }

    private void Sweep()
    {
        var cutoff = time.GetUtcNow().AddSeconds(-settings.FailedLoginWindowSeconds);
        foreach (var (key, window) in windows)
            if (window.Start < cutoff) windows.TryRemove(key, out _);
    }

    private sealed class Window
    {
        public DateTimeOffset Start;
        public int Failures;
    }
}
