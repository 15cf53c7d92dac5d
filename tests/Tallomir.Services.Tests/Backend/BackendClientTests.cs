/*
 * Pins down what a caller of the backend client sees when an answer fails or comes late. One test
 * dials a port with no listener, one watches answers wait in the callback queue until it is
 * drained, and one bypasses the client with raw HTTP to send bad bodies. The last two start a
 * BackendHost on SQLite; the first runs without any services.
 */
using System.Net;
using System.Net.Sockets;
using Tallomir.Services.Client;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

public class BackendClientTests
{
    [Fact]
    public async Task An_unreachable_service_fails_with_a_transport_error_that_names_the_host()
    {
        // A port that was free a moment ago: nothing answers there.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // The client and its wrapper must share one queue: the client puts callbacks there and
        // Fails drains it, so with two queues the wait would end in a timeout.
        var queue = new CallbackQueue();
        using var client = new TestClient(new BackendClient(new BackendClientSettings(new Uri($"http://127.0.0.1:{port}/"), "TALLOMIR"), queue), queue);

        var error = await client.Fails<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(
            new LoginWithDeviceRequest { DeviceId = "d", DeviceSecret = "12345678" }, ok, fail));
        Assert.Equal(BackendErrorCodes.ConnectionError, error.Error);
        Assert.Contains("host", error.ErrorMessage);
        // No HTTP answer arrived, so there is no real status code to report.
        Assert.Equal(0, error.HttpStatus);
        Assert.False(client.Backend.IsClientLoggedIn);
    }

    [Fact]
    public async Task Callbacks_run_only_when_the_main_thread_drains_the_queue()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        using var player = await host.NewPlayerAsync("Patient");
        var balances = new List<int>();
        player.Backend.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = -100 }, r => balances.Add(r.Balance));
        // Null callbacks leave nothing to run, so the Drain below counts 1 for the two calls.
        player.Backend.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = 0 }, null, null);

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (player.Queue.Count == 0 && DateTime.UtcNow < deadline) await Task.Delay(5);
        // An entry is queued but its callback has not run, because nothing has drained the queue
        // yet; 4900 (5000 - 100) appears after Drain.
        Assert.Empty(balances);
        Assert.Equal(1, player.Queue.Drain());
        Assert.Equal([4900], balances);

        // A call that needs a session fails at once, through the queue, once the session is forgotten.
        player.Backend.ForgetSession();
        BackendError? error = null;
        player.Backend.GetTitleData(new GetTitleDataRequest(), _ => { }, e => error = e);
        while (player.Queue.Count == 0 && DateTime.UtcNow < deadline) await Task.Delay(5);
        player.Queue.Drain();
        Assert.Equal(BackendErrorCodes.NotAuthenticated, error!.Error);
    }

    [Fact]
    public async Task A_malformed_or_oversized_request_is_refused_with_InvalidParams()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        using var http = new HttpClient { BaseAddress = host.Services.BaseAddress };
        var malformed = await http.PostAsync(BackendRoutes.LoginWithDevice, new StringContent("{\"deviceId\": [1,2", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, malformed.StatusCode);
        Assert.Contains("\"error\":\"InvalidParams\"", await malformed.Content.ReadAsStringAsync());
        // The JSON is well formed here, so the 70,000-character id alone has to cause the 400.
        var huge = await http.PostAsync(BackendRoutes.LoginWithDevice, new StringContent("{\"deviceId\":\"" + new string('a', 70_000) + "\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, huge.StatusCode);
    }
}
