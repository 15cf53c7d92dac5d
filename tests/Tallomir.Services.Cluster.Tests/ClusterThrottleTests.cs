/*
 * Checks that login limits are counted for the cluster and not per node, by sending real logins to
 * the back-ends of three node processes. The first test spreads wrong secrets for one device over
 * the nodes, the second asks each node for a new account from the same address. Answers arrive
 * through a callback queue, so each login is followed by a loop that drains the queue until a
 * callback has set its flag.
 */
using Tallomir.Services.Client;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Cluster.Tests;

public sealed class ClusterThrottleTests
{
    [PostgresFact]
    public async Task Failed_logins_spread_over_the_nodes_count_together()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3);
        var device = "throttled-" + Guid.NewGuid().ToString("N");
        var clients = cluster.Nodes.Select(n => (Queue: new CallbackQueue(), Node: n)).Select(c =>
            (c.Queue, Backend: new BackendClient(new BackendClientSettings(c.Node.Address, "TALLOMIR"), c.Queue))).ToList();
        // Returns null when the login succeeded and the back-end's error otherwise; no answer
        // within 30 s throws, so silence can't pass for success.
        async Task<BackendError?> Login(int node, string secret)
        {
            var (queue, backend) = clients[node];
            var done = false;
            BackendError? error = null;
            backend.LoginWithDevice(new LoginWithDeviceRequest
            {
                DeviceId = device, DeviceName = "Test Phone", DeviceSecret = secret, CreateAccount = true, CountryCode = "EG",
            }, _ => done = true, e => { error = e; done = true; });
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!done)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("No answer from the back-end within 30 s.");
                queue.Drain();
                await Task.Delay(2);
            }
            return error;
        }

        // This login creates the account and ties the secret to the device, so the later guesses
        // fail on a wrong secret.
        Assert.Null(await Login(0, "the-right-secret"));
        // The limit is five failures per device: two or fewer on any one node, five in all.
        foreach (var node in new[] { 0, 1, 2, 0, 1 })
            Assert.Equal(BackendErrorCodes.InvalidUsernameOrPassword, (await Login(node, "a-wrong-guess"))?.Error);
        // Even the right secret is refused now, and on node 2 too, which saw only one of the five
        // failures.
        foreach (var node in new[] { 2, 1, 0 })
            Assert.Equal(BackendErrorCodes.TooManyRequests, (await Login(node, "the-right-secret"))?.Error);
        foreach (var (_, backend) in clients) backend.Dispose();
    }

    [PostgresFact]
    public async Task New_accounts_from_one_address_are_counted_across_the_nodes()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3, new Dictionary<string, string> { ["Backend:AccountsPerAddressPerMinute"] = "2" });
        // One entry per node in the order asked, null standing for success.
        var answers = new List<int?>();
        foreach (var node in cluster.Nodes)
        {
            var queue = new CallbackQueue();
            using var backend = new BackendClient(new BackendClientSettings(node.Address, "TALLOMIR"), queue);
            // A new device for each node leaves the address as what the three logins share, so
            // failures per device play no part.
            var device = "crowd-" + Guid.NewGuid().ToString("N");
            var done = false;
            backend.LoginWithDevice(new LoginWithDeviceRequest
            {
                DeviceId = device, DeviceName = "Test Phone", DeviceSecret = "secret-of-" + device, CreateAccount = true, CountryCode = "EG",
            }, _ => { answers.Add(null); done = true; }, e => { answers.Add(e.Error); done = true; });
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!done)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("No answer from the back-end within 30 s.");
                queue.Drain();
                await Task.Delay(2);
            }
        }
        // Two a minute from this address, whichever node is asked: the third node refuses the third.
        Assert.Equal([null, null, BackendErrorCodes.TooManyRequests], answers);
    }
}
