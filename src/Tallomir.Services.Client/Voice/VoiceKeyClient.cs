using System.Net.Http.Json;
using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Voice;

namespace Tallomir.Services.Client.Voice;

/// <summary>The outcome of a key request: the key, or why there is none.</summary>
public sealed record VoiceKeyResult(VoiceKeyAnswer? Key, VoiceErrorCode Error, string Message)
{
    public bool Succeeded => Key != null;
}

/// <summary>
/// Asks the services for a join key. The key is built there, where the application certificate lives, and only
/// for a member of the room the channel is named after; the device never holds the certificate.
/// </summary>
public sealed class VoiceKeyClient : IDisposable
{
    private readonly HttpClient http;
    private readonly CallbackQueue callbacks;

    public VoiceKeyClient(Uri servicesAddress, CallbackQueue callbacks, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(servicesAddress);
        this.callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));
        var address = servicesAddress.AbsoluteUri;
        http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: handler == null)
        {
            BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/"),
            Timeout = timeout ?? TimeSpan.FromSeconds(20),
        };
    }

    /// <summary>Requests a key; <paramref name="callback"/> runs on the main thread with the result.</summary>
    public void RequestKey(string sessionTicket, string channelName, Action<VoiceKeyResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = Task.Run(async () =>
        {
            var result = await RequestKeyAsync(sessionTicket, channelName);
            callbacks.Post(() => callback(result));
        });
    }

    /// <summary>Requests a key; completes on any thread.</summary>
    public async Task<VoiceKeyResult> RequestKeyAsync(string sessionTicket, string channelName, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(sessionTicket))
            return new VoiceKeyResult(null, VoiceErrorCode.InvalidTicket, "Log in before joining voice chat.");
        if (!VoiceProtocol.IsValidChannelName(channelName))
            return new VoiceKeyResult(null, VoiceErrorCode.InvalidRequest, "The channel name is empty or too long.");
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, VoiceProtocol.KeysPath)
            {
                Content = JsonContent.Create(new VoiceKeyRequest(channelName), options: Wire.Json),
            };
            request.Headers.TryAddWithoutValidation(VoiceProtocol.SessionTicketHeader, sessionTicket);
            using var response = await http.SendAsync(request, cancellationToken);
            if (response.IsSuccessStatusCode)
            {
                var key = await response.Content.ReadFromJsonAsync<VoiceKeyAnswer>(Wire.Json, cancellationToken);
                return key is { Key.Length: > 0 }
                    ? new VoiceKeyResult(key, VoiceErrorCode.None, "")
                    : new VoiceKeyResult(null, VoiceErrorCode.InvalidRequest, "The voice service sent an empty key.");
            }
            VoiceErrorAnswer? error = null;
            try
            {
                error = await response.Content.ReadFromJsonAsync<VoiceErrorAnswer>(Wire.Json, cancellationToken);
            }
            catch (JsonException)
            {
                // Not one of ours (a proxy's page): described by the status below.
            }
            return new VoiceKeyResult(null, error?.Code ?? VoiceErrorCode.ConnectionFailed,
                error?.Message ?? "The voice service answered " + (int)response.StatusCode + ".");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return new VoiceKeyResult(null, VoiceErrorCode.ConnectionFailed, "The voice service could not be reached: " + e.Message);
        }
    }

    public void Dispose() => http.Dispose();
}
