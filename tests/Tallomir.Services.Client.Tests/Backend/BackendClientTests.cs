/*
 * Checks that a login whose transport fails is still answered, through the error callback and not
 * the success one. The client sends through a handler that only fails, queues the outcome, and the
 * test drains that queue itself.
 */
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Client.Tests.Backend;

public class BackendClientTests
{
    /// <summary>A transport that fails the way no caller expects.</summary>
    private sealed class BrokenTransport(Exception failure) : HttpMessageHandler
    {
        /// <summary>
        /// The failure comes as a faulted task, so even the OperationCanceledException arrives
        /// without any token having been cancelled.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(failure);
    }

    [Theory]
    [InlineData(typeof(InvalidOperationException))]
    [InlineData(typeof(ObjectDisposedException))]
    [InlineData(typeof(OperationCanceledException))]
    public async Task A_call_ended_by_any_failure_answers_its_error_callback(Type failure)
    {
        var queue = new CallbackQueue();
        // The one-string constructor of ObjectDisposedException takes an object name, not a
        // message, so this type is built apart from the others.
        var exception = failure == typeof(ObjectDisposedException)
            ? new ObjectDisposedException("socket")
            : (Exception)Activator.CreateInstance(failure, "the link broke")!;
        using var client = new BackendClient(new BackendClientSettings(new Uri("http://127.0.0.1:9/"), "T"), queue, new BrokenTransport(exception));
        BackendError? heard = null;
        var succeeded = false;
        client.LoginWithDevice(new LoginWithDeviceRequest { DeviceId = "d", DeviceSecret = "s" }, _ => succeeded = true, e => heard = e);

        // The call is counted until its outcome is queued; then one drain delivers it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (client.InFlight > 0 && DateTime.UtcNow < deadline) await Task.Delay(5);
        // The wait also ends at its deadline, so this tells a finished call from one still
        // hanging.
        Assert.Equal(0, client.InFlight);
        queue.Drain();
        Assert.False(succeeded);
        Assert.NotNull(heard);
        Assert.True(heard!.IsConnectionError);
        Assert.Contains(failure.Name, heard.ErrorMessage);
    }
}
