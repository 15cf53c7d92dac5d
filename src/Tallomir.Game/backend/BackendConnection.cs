using Tallomir.Engine.Platform;
using Tallomir.Services.Client;
using Tallomir.Services.Client.Ads;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Client.Social;

namespace Tallomir.Game.Backend;

/// <summary>
/// The game's clients of the back-end and of the social network, made once per run from <see cref="GameSettings"/>.
/// Their answers wait in one queue that a frame hook drains on the main thread, in the same step that makes finished
/// web requests visible, so every callback and every awaited request resolves between frames, never mid-frame.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    /// <summary>Name of the frame hook that serves the network.</summary>
    public const string PumpHookName = "Tallomir.Network";

    public BackendConnection(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Callbacks = new CallbackQueue();
        Client = new BackendClient(new BackendClientSettings(settings.Services, settings.TitleId), Callbacks);
        Social = new SocialSdk(new SocialSdkOptions
        {
            ServicesAddress = settings.Services,
            TokenStore = new CredentialsTokenStore(),
        }, Callbacks);
        Ads = new AdsClient(settings.Services, Callbacks, () => Client.SessionTicket);
    }

    /// <summary>The connection of this run, made on first use (see <see cref="GameRun.Backend"/>).</summary>
    public static BackendConnection Current => GameRun.Current.Backend;

    /// <summary>The connection of this run if one was made, without making one (for harnesses watching a device).</summary>
    public static BackendConnection? Existing => GameRun.Current.ExistingBackend;

    public CallbackQueue Callbacks { get; }

    public BackendClient Client { get; }

    public SocialSdk Social { get; }

    /// <summary>The rewarded-video SDK (the ads service's client).</summary>
    public AdsClient Ads { get; }

    /// <summary>Adds the network hook to the running world once; later calls in the same world do nothing.</summary>
    public static void EnsurePumping() => GameRun.Current.EnsurePumping();

    public void Dispose()
    {
        Client.Dispose();
        Social.Dispose();
        Ads.Dispose();
    }

    /// <summary>The social network's access token lives in the protected credential storage, never in the plain store.</summary>
    private sealed class CredentialsTokenStore : ISocialTokenStore
    {
        private const string Key = "SocialToken";

        public string? Load() => Credentials.Get(Key);

        public void Save(string? token)
        {
            if (token == null) Credentials.Delete(Key);
            else Credentials.Set(Key, token);
        }
    }
}
