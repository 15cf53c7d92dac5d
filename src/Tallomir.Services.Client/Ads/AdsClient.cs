using System.Net.Http.Json;
using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Ads;

namespace Tallomir.Services.Client.Ads;

/// <summary>How a shown video ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>The end of a show: its result, the receipt of a finished view, and why a failed one failed.</summary>
public sealed record AdsShowOutcome(ShowResult Result, string? Receipt, string? Error);

/// <summary>What to do with the end of a show.</summary>
public sealed class ShowOptions
{
    public Action<AdsShowOutcome>? resultCallback { get; set; }
}

/// <summary>
/// The rewarded-video SDK of the game's own ads service. The game initializes it with its ads id, shows a placement
/// and hears failed, skipped or finished. The video itself is one of the game's house videos, which the game plays
/// (<see cref="Presenter"/>); the service picks it and its length and decides on its own clock whether it was
/// watched to the end, and only then hands out a signed receipt. Callbacks run on the main thread through the
/// <see cref="CallbackQueue"/>.
/// </summary>
public sealed class AdsClient : IDisposable
{
    private readonly HttpClient http;
    private readonly CallbackQueue callbacks;
    private readonly Func<string?> sessionTicket;
    private string? gameId;

    public AdsClient(Uri servicesAddress, CallbackQueue callbacks, Func<string?> sessionTicket, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(servicesAddress);
        this.callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));
        this.sessionTicket = sessionTicket ?? throw new ArgumentNullException(nameof(sessionTicket));
        var address = servicesAddress.AbsoluteUri;
        http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: handler == null)
        {
            BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/"),
            Timeout = TimeSpan.FromSeconds(20),
        };
    }

    /// <summary>True once <see cref="Initialize"/> was answered with the placements of the ads id.</summary>
    public bool isInitialized { get; private set; }

    /// <summary>The placements the ads id may show.</summary>
    public IReadOnlyList<string> Placements { get; private set; } = [];

    /// <summary>Plays a view for the player; called on the main thread. Without one every show fails.</summary>
    public Action<AdsPlayback>? Presenter { get; set; }

    /// <summary>Checks the ads id with the service; <paramref name="done"/> hears whether it is known.</summary>
    public void Initialize(string adsId, Action<bool>? done = null)
    {
        gameId = adsId;
        Run(async () =>
        {
            var (answer, _) = await SendAsync<AdsInitAnswer>(AdsProtocol.InitPath, new AdsInitRequest(adsId), ticket: null);
            return () =>
            {
                isInitialized = answer != null;
                Placements = answer?.Placements ?? [];
                done?.Invoke(isInitialized);
            };
        });
    }

    public bool IsReady(string placement) => isInitialized && Placements.Contains(placement);

    /// <summary>Starts a view of <paramref name="placement"/>; the options' callback hears how it ended.</summary>
    public void Show(string placement, ShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var ticket = sessionTicket();
        void End(AdsShowOutcome outcome) => options.resultCallback?.Invoke(outcome);
        if (gameId == null)
        {
            callbacks.Post(() => End(new AdsShowOutcome(ShowResult.Failed, null, "The ads are not initialized.")));
            return;
        }
        Run(async () =>
        {
            var (view, error) = await SendAsync<AdsView>(AdsProtocol.ViewsPath, new AdsShowRequest(gameId, placement), ticket);
            return () =>
            {
                if (view == null) End(new AdsShowOutcome(ShowResult.Failed, null, error));
                else if (Presenter is not { } present) End(new AdsShowOutcome(ShowResult.Failed, null, "No video player is set up."));
                else present(new AdsPlayback(this, view, ticket, End));
            };
        });
    }

    public void Dispose() => http.Dispose();

    internal void Run(Func<Task<Action>> work) => _ = Task.Run(async () =>
    {
        Action deliver;
        try
        {
            deliver = await work();
        }
        catch (Exception e)
        {
            deliver = () => throw new InvalidOperationException("The ads client failed.", e);
        }
        callbacks.Post(deliver);
    });

    internal async Task<(T? Answer, string? Error)> SendAsync<T>(string path, object? body, string? ticket) where T : class
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body ?? new { }, options: Wire.Json) };
            if (ticket != null) request.Headers.TryAddWithoutValidation(AdsProtocol.SessionTicketHeader, ticket);
            using var response = await http.SendAsync(request);
            if (response.IsSuccessStatusCode)
                return response.StatusCode == System.Net.HttpStatusCode.NoContent
                    ? (null, null)
                    : (await response.Content.ReadFromJsonAsync<T>(Wire.Json), null);
            AdsErrorAnswer? error = null;
            try
            {
                error = await response.Content.ReadFromJsonAsync<AdsErrorAnswer>(Wire.Json);
            }
            catch (JsonException)
            {
                // Not one of ours (a proxy's page): described by the status below.
            }
            return (null, error?.Message ?? "The ads service answered " + (int)response.StatusCode + ".");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return (null, "The ads service could not be reached: " + e.Message);
        }
    }
}

/// <summary>
/// One view being played. The game's player shows <see cref="View"/> and ends it once: <see cref="Finish"/> when
/// it ran to its end, <see cref="Skip"/> when the player skipped it, <see cref="Fail"/> when it could not play.
/// </summary>
public sealed class AdsPlayback
{
    private readonly AdsClient client;
    private readonly string? ticket;
    private readonly Action<AdsShowOutcome> end;

    internal AdsPlayback(AdsClient client, AdsView view, string? ticket, Action<AdsShowOutcome> end)
    {
        this.client = client;
        this.ticket = ticket;
        this.end = end;
        View = view;
    }

    public AdsView View { get; }

    /// <summary>False once the view was ended.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Asks the service for the receipt; a view it finds not watched to the end fails.</summary>
    public void Finish()
    {
        if (!Close()) return;
        client.Run(async () =>
        {
            var (answer, error) = await client.SendAsync<AdsFinishAnswer>(AdsProtocol.FinishPath(View.ViewId), null, ticket);
            return () => end(answer is { Receipt.Length: > 0 }
                ? new AdsShowOutcome(ShowResult.Finished, answer.Receipt, null)
                : new AdsShowOutcome(ShowResult.Failed, null, error ?? "The ads service sent no receipt."));
        });
    }

    public void Skip()
    {
        if (!Close()) return;
        client.Run(async () =>
        {
            // Skipped whatever the service heard: nothing is due either way.
            await client.SendAsync<AdsFinishAnswer>(AdsProtocol.SkipPath(View.ViewId), null, ticket);
            return () => end(new AdsShowOutcome(ShowResult.Skipped, null, null));
        });
    }

    public void Fail(string reason)
    {
        if (!Close()) return;
        client.Run(() => Task.FromResult<Action>(() => end(new AdsShowOutcome(ShowResult.Failed, null, reason))));
    }

    private bool Close()
    {
        if (!IsOpen) return false;
        IsOpen = false;
        return true;
    }
}
