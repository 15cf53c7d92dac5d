using System.Net.Http.Json;
using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Client.Backend;

/// <summary>
/// The game's client of the back-end. Every operation takes a request, a result callback and an error callback
/// (either may be null), returns at once, and delivers its outcome through the <see cref="CallbackQueue"/>, so the
/// callbacks run on the game's main thread. After a login the session ticket is kept and sent with every call.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    private readonly BackendClientSettings settings;
    private readonly CallbackQueue callbacks;
    private readonly HttpClient http;
    private readonly object sessionLock = new();
    private string? sessionTicket;
    private string? playerId;

    public BackendClient(BackendClientSettings settings, CallbackQueue callbacks, HttpMessageHandler? handler = null)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));
        var baseAddress = settings.BaseAddress.AbsoluteUri.EndsWith('/') ? settings.BaseAddress : new Uri(settings.BaseAddress.AbsoluteUri + "/");
        http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }, disposeHandler: true)
        {
            BaseAddress = baseAddress,
            Timeout = settings.Timeout,
        };
    }

    public BackendClientSettings Settings => settings;

    /// <summary>The ticket of the last successful login, or null.</summary>
    public string? SessionTicket
    {
        get { lock (sessionLock) return sessionTicket; }
    }

    /// <summary>The player id of the last successful login, or null.</summary>
    public string? PlayerId
    {
        get { lock (sessionLock) return playerId; }
    }

    public bool IsClientLoggedIn => SessionTicket != null;

    /// <summary>Calls made whose outcome is not yet in the callback queue (test harnesses wait for 0).</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    private int inFlight;

    /// <summary>Forgets the session; the next calls that need one fail until the next login.</summary>
    public void ForgetSession()
    {
        lock (sessionLock)
        {
            sessionTicket = null;
            playerId = null;
        }
    }

    public void Dispose() => http.Dispose();

    /// <summary>Runs one call and posts its outcome to the main thread.</summary>
    private void Run<TRequest, TResult>(string route, TRequest request, bool needsSession, Action<TResult>? resultCallback, Action<BackendError>? errorCallback,
        Action<TResult>? beforeCallback = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                var (result, error) = await SendAsync<TRequest, TResult>(route, request, needsSession);
                if (error != null)
                {
                    if (errorCallback != null) callbacks.Post(() => errorCallback(error));
                    return;
                }
                beforeCallback?.Invoke(result!);
                if (resultCallback != null) callbacks.Post(() => resultCallback(result!));
            }
            catch (Exception e)
            {
                // Whatever ended the call, its caller hears of it: a call that ends in silence leaves a screen waiting.
                if (errorCallback != null) callbacks.Post(() => errorCallback(Unreachable(e.GetType().Name + ": " + e.Message)));
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        });
    }

    /// <summary>The call itself: its result, or the error that ended it. Never throws.</summary>
    internal async Task<(TResult? Result, BackendError? Error)> SendAsync<TRequest, TResult>(string route, TRequest request, bool needsSession)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = JsonContent.Create(request, options: Wire.Json),
        };
        if (needsSession)
        {
            var ticket = SessionTicket;
            if (ticket == null)
                return (default, new BackendError(BackendErrorCodes.NotAuthenticated, BackendErrorCodes.Name(BackendErrorCodes.NotAuthenticated),
                    "Log in before calling this operation.", 0));
            message.Headers.Add(BackendHeaders.SessionTicket, ticket);
        }

        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(message);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (default, Unreachable(e is TaskCanceledException ? "no answer in time" : e.Message));
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            try
            {
                if (response.IsSuccessStatusCode)
                {
                    var body = await response.Content.ReadFromJsonAsync<BackendResponse<TResult>>(Wire.Json);
                    if (body is { Data: not null }) return (body.Data, null);
                }
                else if (response.Content.Headers.ContentType?.MediaType == "application/json")
                {
                    var body = await response.Content.ReadFromJsonAsync<BackendErrorBody>(Wire.Json);
                    if (body != null) return (default, new BackendError(body.ErrorCode, body.Error, body.ErrorMessage, status));
                }
            }
            catch (Exception e) when (e is JsonException or HttpRequestException or IOException or TaskCanceledException)
            {
                return (default, Unreachable("the answer broke off (" + e.GetType().Name + ")"));
            }
            // Something other than the back-end answered (a proxy, a wrong address).
            return (default, new BackendError(BackendErrorCodes.ConnectionError, BackendErrorCodes.Name(BackendErrorCodes.ConnectionError),
                $"The back-end host {http.BaseAddress!.Authority} answered HTTP {status} without a back-end answer.", status));
        }
    }

    private BackendError Unreachable(string reason) =>
        new(BackendErrorCodes.ConnectionError, BackendErrorCodes.Name(BackendErrorCodes.ConnectionError),
            $"Cannot reach the back-end host {http.BaseAddress!.Authority}: {reason}", 0);

    private void Remember(LoginResult login)
    {
        lock (sessionLock)
        {
            sessionTicket = login.SessionTicket;
            playerId = login.PlayerId;
        }
    }

    private string Title(string? given) => string.IsNullOrEmpty(given) ? settings.TitleId : given;
}
