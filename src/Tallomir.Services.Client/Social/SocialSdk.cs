using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Social;

namespace Tallomir.Services.Client.Social;

/// <summary>
/// The game's social-network SDK: interactive sign-in that yields an access token, graph reads, friends and the
/// link-share dialog. Every operation is asynchronous; its callback runs on the game's main thread through the
/// <see cref="CallbackQueue"/>, and the SDK's own state (<see cref="CurrentAccessToken"/>) changes only there too.
/// </summary>
/// <remarks>
/// The sign-in window and the share dialog are drawn by the game: it sets <see cref="SignInPresenter"/> and
/// <see cref="SharePresenter"/>, which the SDK calls with a prompt the window drives.
/// </remarks>
public sealed class SocialSdk : IDisposable
{
    private readonly HttpClient http;
    private readonly CallbackQueue callbacks;
    private readonly SocialSdkOptions options;
    private Action<bool>? visibilityChanged;

    public SocialSdk(SocialSdkOptions options, CallbackQueue callbacks)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));
        var address = options.ServicesAddress.AbsoluteUri;
        http = new HttpClient(options.Handler ?? new SocketsHttpHandler(), disposeHandler: options.Handler == null)
        {
            BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/"),
            Timeout = options.Timeout,
        };
    }

    /// <summary>True once <see cref="Init"/> has reached the network.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The token of the signed-in account, or null.</summary>
    public SocialAccessToken? CurrentAccessToken { get; private set; }

    /// <summary>True while there is a token that has not run out by this device's clock (the network may still refuse it).</summary>
    public bool IsLoggedIn => CurrentAccessToken is { } token && token.ExpiresAt > options.Time.GetUtcNow();

    /// <summary>Shows the game's sign-in window for a prompt; called on the main thread.</summary>
    public Action<SocialSignInPrompt>? SignInPresenter { get; set; }

    /// <summary>Shows the game's share dialog for a prompt; called on the main thread.</summary>
    public Action<SocialSharePrompt>? SharePresenter { get; set; }

    /// <summary>
    /// Reaches the network and restores the token saved by an earlier run. <paramref name="onInitComplete"/> runs
    /// afterwards whether or not the network answered (see <see cref="IsInitialized"/>).
    /// <paramref name="onVisibilityChanged"/> hears false when a sign-in window or share dialog opens over the game
    /// and true when it closes.
    /// </summary>
    public void Init(Action? onInitComplete = null, Action<bool>? onVisibilityChanged = null)
    {
        visibilityChanged = onVisibilityChanged;
        var saved = ReadSavedToken();
        Run(async () =>
        {
            var (info, _) = await SendAsync<SocialAppInfo>(HttpMethod.Get, SocialRoutes.App, null, null);
            return () =>
            {
                IsInitialized = info != null;
                CurrentAccessToken ??= saved;
                onInitComplete?.Invoke();
            };
        });
    }

    /// <summary>
    /// Interactive sign-in asking for the given read permissions: the game's sign-in window collects the e-mail
    /// address and password. The callback hears the token, a cancel, or an error.
    /// </summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var asked = permissions?.Distinct(StringComparer.Ordinal).ToList() ?? [];
        callbacks.Post(() =>
        {
            if (SignInPresenter is not { } present)
            {
                callback(new SocialLoginResult(false, "No sign-in window is set up.", null));
                return;
            }
            visibilityChanged?.Invoke(false);
            present(new SocialSignInPrompt(this, asked, result =>
            {
                visibilityChanged?.Invoke(true);
                callback(result);
            }));
        });
    }

    /// <summary>Signs in with an e-mail address and password, without a window.</summary>
    public void LogIn(string email, string password, IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var asked = permissions?.Distinct(StringComparer.Ordinal).ToList() ?? [];
        Run(async () =>
        {
            var result = await SignInAsync(email, password, asked);
            return () =>
            {
                Adopt(result);
                callback(result);
            };
        });
    }

    /// <summary>Creates a social account.</summary>
    public void Register(string name, string email, string password, Action<SocialRegisterResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Run(async () =>
        {
            var result = await RegisterAsync(name, email, password);
            return () => callback(result);
        });
    }

    /// <summary>Forgets the token here and tells the network to revoke it.</summary>
    public void LogOut()
    {
        if (CurrentAccessToken is not { } token) return;
        CurrentAccessToken = null;
        options.TokenStore?.Save(null);
        Run(async () =>
        {
            await SendAsync<object>(HttpMethod.Post, SocialRoutes.Revoke, null, token.TokenString);
            return () => { };
        });
    }

    /// <summary>
    /// A graph read with the current token, e.g. <c>"/me?fields=name,email,profile_pic"</c> or <c>"/me/friends"</c>.
    /// </summary>
    public void Api(string query, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(query) || query[0] != '/' || query.StartsWith("//", StringComparison.Ordinal))
            throw new ArgumentException("A graph query starts with a single '/', as in \"/me?fields=name\".", nameof(query));
        var token = CurrentAccessToken?.TokenString;
        Run(async () =>
        {
            var result = await GraphAsync(HttpMethod.Get, SocialRoutes.Graph + query, null, token);
            return () => callback(result);
        });
    }

    /// <summary>Asks the signed-in account's friendship with another one; they are friends once both have asked.</summary>
    public void AddFriend(string socialId, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var token = CurrentAccessToken?.TokenString;
        Run(async () =>
        {
            var result = await GraphAsync(HttpMethod.Post, SocialRoutes.MyFriends, new SocialFriendRequest(socialId), token);
            return () => callback(result);
        });
    }

    /// <summary>
    /// Opens the link-share dialog: the network checks the link and opens a dialog, the game's dialog shows it, and
    /// the player posts it (to an audience) or cancels. The callback hears the outcome.
    /// </summary>
    public void ShareLink(SocialShareContent content, Action<SocialShareResult> callback)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(callback);
        var token = CurrentAccessToken?.TokenString;
        Run(async () =>
        {
            var (dialog, error) = await SendAsync<ShareDialogInfo>(HttpMethod.Post, SocialRoutes.ShareDialogs,
                new ShareLinkRequest(content.ContentUrl, content.Title, content.Description, content.PictureUrl), token);
            return () =>
            {
                if (dialog == null)
                {
                    callback(new SocialShareResult(false, error, false, null));
                    return;
                }
                if (SharePresenter is not { } present)
                {
                    callback(new SocialShareResult(false, "No share dialog is set up.", false, null));
                    return;
                }
                visibilityChanged?.Invoke(false);
                present(new SocialSharePrompt(this, dialog, token, result =>
                {
                    visibilityChanged?.Invoke(true);
                    callback(result);
                }));
            };
        });
    }

    /// <summary>The address of an account's square 150 by 150 profile picture.</summary>
    public string ProfilePictureAddress(string userId) =>
        new Uri(http.BaseAddress!, string.Format(CultureInfo.InvariantCulture, SocialRoutes.SquarePicturePattern, Uri.EscapeDataString(userId))).AbsoluteUri;

    public void Dispose() => http.Dispose();

    internal async Task<SocialLoginResult> SignInAsync(string email, string password, IReadOnlyList<string> permissions)
    {
        var (token, error) = await SendAsync<SocialTokenResponse>(HttpMethod.Post, SocialRoutes.SignIn,
            new SocialSignInRequest(email, password, permissions), null);
        return token == null
            ? new SocialLoginResult(false, error, null)
            : new SocialLoginResult(false, null, new SocialAccessToken(token.AccessToken, token.UserId,
                DateTimeOffset.FromUnixTimeSeconds(token.ExpiresAt), token.GrantedPermissions));
    }

    internal async Task<SocialRegisterResult> RegisterAsync(string name, string email, string password)
    {
        var (account, error) = await SendAsync<SocialAccountInfo>(HttpMethod.Post, SocialRoutes.Accounts,
            new SocialRegisterRequest(name, email, password), null);
        return new SocialRegisterResult(account == null ? error : null, account);
    }

    internal async Task<SocialShareResult> DecideShareAsync(string dialogId, ShareDecisionRequest decision, string? token)
    {
        var (outcome, error) = await SendAsync<ShareOutcome>(HttpMethod.Post, SocialRoutes.ShareDialog(dialogId), decision, token);
        return outcome == null
            ? new SocialShareResult(false, error, false, null)
            : new SocialShareResult(outcome.Cancelled, null, outcome.Posted, outcome.PostId);
    }

    /// <summary>Takes the token of a successful sign-in as the current one (main thread).</summary>
    internal void Adopt(SocialLoginResult result)
    {
        if (result.AccessToken is not { } token) return;
        CurrentAccessToken = token;
        options.TokenStore?.Save(JsonSerializer.Serialize(token, Wire.Json));
    }

    /// <summary>Runs network work off the main thread and posts its continuation back to it.</summary>
    internal void Run(Func<Task<Action>> work)
    {
        _ = Task.Run(async () =>
        {
            Action then;
            try
            {
                then = await work();
            }
            catch (Exception failure)
            {
                // Every path above turns failures into results; reaching here is a bug, which must not pass silently.
                then = () => throw new InvalidOperationException("The social SDK failed unexpectedly.", failure);
            }
            callbacks.Post(then);
        });
    }

    private SocialAccessToken? ReadSavedToken()
    {
        var text = options.TokenStore?.Load();
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<SocialAccessToken>(text, Wire.Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task<SocialGraphResult> GraphAsync(HttpMethod method, string path, object? body, string? token)
    {
        var (raw, error) = await SendAsync<JsonElement?>(method, path, body, token);
        if (raw is not { ValueKind: JsonValueKind.Object } element)
            return new SocialGraphResult(error ?? "The social network answered something unexpected.", "", new Dictionary<string, string>());
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
            values[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
        return new SocialGraphResult(null, element.GetRawText(), values);
    }

    /// <summary>One request; the answer, or the error text the player can be shown.</summary>
    private async Task<(T? Value, string? Error)> SendAsync<T>(HttpMethod method, string path, object? body, string? token)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
        try
        {
            using var response = await http.SendAsync(request);
            if (response.IsSuccessStatusCode)
            {
                if (response.Content.Headers.ContentLength == 0 || response.StatusCode == System.Net.HttpStatusCode.NoContent)
                    return (default, null);
                return (await response.Content.ReadFromJsonAsync<T>(Wire.Json), null);
            }
            var refusal = await ReadRefusalAsync(response);
            return (default, refusal);
        }
        catch (HttpRequestException failure)
        {
            return (default, "Cannot reach the social network host: " + failure.Message);
        }
        catch (TaskCanceledException)
        {
            return (default, "The social network host did not answer in time.");
        }
        catch (JsonException)
        {
            return (default, "The social network answered something unexpected.");
        }
    }

    private static async Task<string> ReadRefusalAsync(HttpResponseMessage response)
    {
        try
        {
            var body = await response.Content.ReadFromJsonAsync<SocialErrorBody>(Wire.Json);
            if (body?.Error is { Message.Length: > 0 } error) return error.Message;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Not one of the network's own refusals (a proxy's page, say): the status says enough.
        }
        return $"The social network refused the request ({(int)response.StatusCode}).";
    }
}
