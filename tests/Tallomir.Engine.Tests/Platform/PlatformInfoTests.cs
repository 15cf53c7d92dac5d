/*
 * Checks the class-wide platform facade: version format, reachability, opening of addresses,
 * clipboard and vibration. The tests replace static settings with local listeners, a fake clock
 * and recording backends, then put the old values back, partly in Dispose and partly in their own
 * finally blocks. Because that state is shared by the whole process, the class belongs to the
 * collection that does not run in parallel.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Tallomir.Engine.Platform;

namespace Tallomir.Engine.Tests.Platform;

[Collection(PlatformStatics.Name)]
public class PlatformInfoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so these initializers capture the settings before
    /// the test body changes them.
    /// </summary>
    private readonly string? previousAddress = PlatformInfo.ServicesAddress;
    private readonly TimeProvider previousClock = PlatformInfo.Clock;
    private readonly Action<Uri> previousOpener = PlatformInfo.UrlOpener;

    public void Dispose()
    {
        PlatformInfo.ServicesAddress = previousAddress;
        PlatformInfo.Clock = previousClock;
        PlatformInfo.UrlOpener = previousOpener;
    }

    [Fact]
    public void The_version_is_a_plain_decimal_and_only_such_a_one_can_be_set()
    {
        Assert.Matches(@"^\d+(\.\d+)?$", PlatformInfo.Version);
        var before = PlatformInfo.Version;
        // Dispose does not cover Version, so the test restores it itself even when an assertion
        // fails.
        try
        {
            PlatformInfo.Version = "1.5";
            Assert.Equal(1.5f, float.Parse(PlatformInfo.Version, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Throws<ArgumentException>(() => PlatformInfo.Version = "1.5.2");
            Assert.Throws<ArgumentException>(() => PlatformInfo.Version = "1,5");
        }
        finally
        {
            PlatformInfo.Version = before;
        }
        Assert.False(string.IsNullOrWhiteSpace(PlatformInfo.DeviceModel));
    }

    [Fact]
    public async Task Reachability_follows_whether_the_services_accept_a_connection()
    {
        var clock = new FakeTimeProvider();
        PlatformInfo.Clock = clock;
        // The listener never accepts explicitly; the system completes the TCP handshake from its
        // backlog, and that is enough to count as reachable.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;

        PlatformInfo.ServicesAddress = $"http://127.0.0.1:{port}/";
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, PlatformInfo.Reachability);

        listener.Stop();
        // Remembered for a while: reading it every frame costs nothing.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, PlatformInfo.Reachability);

        // Five seconds on the fake clock make the remembered answer stale. The next read only
        // starts a probe, so the test must await PendingProbe before it can expect the new result.
        clock.Advance(TimeSpan.FromSeconds(5));
        _ = PlatformInfo.Reachability;            // starts a fresh probe in the background
        await PlatformInfo.PendingProbe;
        Assert.Equal(NetworkReachability.NotReachable, PlatformInfo.Reachability);

        // An address of host and port without a scheme is accepted too, while a bare word without
        // a port is refused by the setter.
        PlatformInfo.ServicesAddress = $"127.0.0.1:{LocalHttpServer.FreePort()}";
        Assert.Equal(NetworkReachability.NotReachable, PlatformInfo.Reachability);
        Assert.Throws<ArgumentException>(() => PlatformInfo.ServicesAddress = "nowhere");
    }

    [Fact]
    public void Only_web_addresses_are_opened()
    {
        using var log = new LogCapture();
        var opened = new List<Uri>();
        // Opened addresses land in the list, so no browser is started and the single accepted one
        // can be compared.
        PlatformInfo.UrlOpener = opened.Add;

        Assert.True(PlatformInfo.OpenUrl("https://example.com/store?id=tallomir"));
        Assert.False(PlatformInfo.OpenUrl("file:///etc/passwd"));
        Assert.False(PlatformInfo.OpenUrl("javascript:alert(1)"));
        Assert.False(PlatformInfo.OpenUrl("not an address"));

        Assert.Equal("https://example.com/store?id=tallomir", Assert.Single(opened).AbsoluteUri);
        // One line for each of the three refused calls: the file scheme, the javascript scheme and
        // the text that is no address.
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("OpenUrl refused", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.Contains("scheme: file"));
    }

    [Fact]
    public void Clipboard_and_vibration_go_through_the_backend_the_host_sets()
    {
        var previous = Clipboard.Backend;
        try
        {
            Clipboard.Text = "room 4711";
            Assert.Equal("room 4711", Clipboard.Text);

            var desktop = new InMemoryClipboard();
            Clipboard.Backend = desktop;
            Clipboard.Text = "copied";
            Assert.Equal("copied", desktop.GetText());

            var shakes = new CountingShake();
            Vibration.Backend = shakes;
            // The count is class-wide and may already be above zero, so only the difference of two
            // is checked.
            var before = Vibration.Count;
            Vibration.Vibrate();
            Vibration.Vibrate();
            Assert.Equal(2, shakes.Count);
            Assert.Equal(before + 2, Vibration.Count);
        }
        finally
        {
            Clipboard.Backend = previous;
            // Unlike the clipboard, vibration is reset to no backend instead of to a remembered
            // one.
            Vibration.Backend = null;
        }
    }

    private sealed class CountingShake : IVibrationBackend
    {
        public int Count { get; private set; }

        public void Vibrate() => Count++;
    }
}
