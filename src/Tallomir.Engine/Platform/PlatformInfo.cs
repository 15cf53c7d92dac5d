using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Tallomir.Engine.Platform;

/// <summary>Whether the services can be reached, in the terms the game asks about.</summary>
public enum NetworkReachability
{
    /// <summary>The services do not answer.</summary>
    NotReachable,
    /// <summary>Reachable over a mobile data network (never reported on a desktop).</summary>
    ReachableViaCarrierDataNetwork,
    /// <summary>Reachable over a local network, the loopback included.</summary>
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// Facts about the app and the device: version string, device model and identifier, reachability of the
/// services, and opening a web address in the desktop's browser.
/// </summary>
public static partial class PlatformInfo
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan ProbeMaxAge = TimeSpan.FromSeconds(5);

    private static readonly object gate = new();
    private static string? version;
    private static string? deviceModel;
    private static string? servicesAddress;
    private static Action<Uri> urlOpener = OpenWithDesktop;
    private static NetworkReachability? lastReachability;
    private static long lastProbe;
    private static Task? probing;
    private static TimeProvider clock = TimeProvider.System;

    /// <summary>
    /// The app's version: a plain decimal such as "1.0" (the start-up check reads it as a number). By default the
    /// informational version of the entry assembly; the host may set it.
    /// </summary>
    /// <exception cref="ArgumentException">Set to something other than digits with at most one decimal point.</exception>
    public static string Version
    {
        get => version ??= ReadVersion();
        set
        {
            if (value == null || !PlainDecimal().IsMatch(value))
                throw new ArgumentException($"'{value}' is not a plain decimal version such as \"1.0\".", nameof(value));
            version = value;
        }
    }

    /// <summary>The device's model name, read from the machine's firmware tables when it states one; settable.</summary>
    public static string DeviceModel
    {
        get => deviceModel ??= ReadDeviceModel();
        set => deviceModel = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The unique identifier of this device: the current profile's (see <see cref="Profile.DeviceId"/>).</summary>
    public static string DeviceUniqueIdentifier => Profile.Current.DeviceId;

    /// <summary>
    /// The address whose answer decides <see cref="Reachability"/>: "host:port" or an http(s)/ws(s) address.
    /// Null: any network interface being up counts.
    /// </summary>
    public static string? ServicesAddress
    {
        get => servicesAddress;
        set
        {
            if (value != null && ParseEndpoint(value) == null)
                throw new ArgumentException($"'{value}' is neither host:port nor an http, https, ws or wss address.", nameof(value));
            lock (gate)
            {
                servicesAddress = value;
                lastReachability = null;
            }
        }
    }

    /// <summary>The clock that ages the remembered reachability (tests pass a manual one).</summary>
    public static TimeProvider Clock
    {
        get => clock;
        set => clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Whether <see cref="ServicesAddress"/> accepts a TCP connection. The first read probes and waits for the
    /// answer (at most two seconds); later reads give the last answer at once and probe again in the background
    /// when it is more than five seconds old.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get
        {
            Task? wait = null;
            NetworkReachability? known;
            lock (gate)
            {
                known = lastReachability;
                var stale = known == null || clock.GetElapsedTime(lastProbe) >= ProbeMaxAge;
                if (stale && probing == null) probing = Task.Run(Probe);
                if (known == null) wait = probing;
            }
            if (known != null) return known.Value;
            wait?.Wait();
            lock (gate) return lastReachability ?? NetworkReachability.NotReachable;
        }
    }

    // Lets tests wait for a background probe instead of polling.
    internal static Task PendingProbe
    {
        get
        {
            lock (gate) return probing ?? Task.CompletedTask;
        }
    }

    /// <summary>How addresses are opened; by default with the desktop's <c>xdg-open</c>. The host or a test may replace it.</summary>
    public static Action<Uri> UrlOpener
    {
        get => urlOpener;
        set => urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Opens a web address in the desktop's browser. Only http and https addresses are opened; anything else is
    /// refused with a log line. False when refused or when no browser could be started.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var scheme = Uri.TryCreate(url, UriKind.Absolute, out var other) ? other.Scheme : "none";
            PlatformLog.Write($"OpenUrl refused an address that is not http or https (scheme: {scheme}).");
            return false;
        }
        try
        {
            urlOpener(uri);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            PlatformLog.Write($"OpenUrl could not start a browser for {uri.Host}: {e.Message}");
            return false;
        }
    }

    private static void OpenWithDesktop(Uri uri)
    {
        if (SecretServiceKeySource.FindOnPath("xdg-open") == null)
            throw new InvalidOperationException("xdg-open is not installed (package xdg-utils)");
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
    }

    private static async Task Probe()
    {
        NetworkReachability result;
        string? address;
        lock (gate) address = servicesAddress;
        var endpoint = address == null ? null : ParseEndpoint(address);
        if (endpoint == null)
        {
            result = NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        else
        {
            try
            {
                using var client = new TcpClient();
                using var timeout = new CancellationTokenSource(ProbeTimeout);
                await client.ConnectAsync(endpoint.Value.Host, endpoint.Value.Port, timeout.Token).ConfigureAwait(false);
                result = NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
            {
                result = NetworkReachability.NotReachable;
            }
        }
        lock (gate)
        {
            // An answer about an address that has since been replaced is dropped.
            if (address == servicesAddress)
            {
                lastReachability = result;
                lastProbe = clock.GetTimestamp();
            }
            probing = null;
        }
    }

    private static (string Host, int Port)? ParseEndpoint(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "ws" or "wss" && uri.Host.Length > 0)
        {
            var port = uri.IsDefaultPort ? uri.Scheme is "https" or "wss" ? 443 : 80 : uri.Port;
            return (uri.Host, port);
        }
        var colon = address.LastIndexOf(':');
        if (colon > 0 && int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536)
            return (address[..colon].Trim('[', ']'), p);
        return null;
    }

    private static string ReadVersion()
    {
        foreach (var assembly in new[] { Assembly.GetEntryAssembly(), typeof(PlatformInfo).Assembly })
        {
            var text = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (text == null) continue;
            var plain = text.Split('+')[0];
            if (PlainDecimal().IsMatch(plain)) return plain;
            // "1.2.0" and the like: major and minor make the decimal.
            if (System.Version.TryParse(plain, out var v)) return string.Create(CultureInfo.InvariantCulture, $"{v.Major}.{v.Minor}");
        }
        return "1.0";
    }

    private static string ReadDeviceModel()
    {
        static string? Read(string file)
        {
            try
            {
                var text = File.Exists(file) ? File.ReadAllText(file).Trim() : null;
                return string.IsNullOrEmpty(text) || text.Contains("To be filled", StringComparison.OrdinalIgnoreCase) ? null : text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        var vendor = Read("/sys/devices/virtual/dmi/id/sys_vendor");
        var product = Read("/sys/devices/virtual/dmi/id/product_name");
        var model = string.Join(' ', new[] { vendor, product }.Where(s => s != null));
        return model.Length > 0 ? model : $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture} desktop";
    }

    [GeneratedRegex(@"^\d+(\.\d+)?$")]
    private static partial Regex PlainDecimal();
}
