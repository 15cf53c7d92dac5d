using System.Collections;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.Rendering;
using Tallomir.Services;
using Tallomir.Services.Client;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Game;
using Tallomir.Game.Backend;
using Tallomir.Game.Social;

namespace Tallomir.EndToEnd.Tests.Backend;

/// <summary>
/// The services in-process on 127.0.0.1 with a fake clock and a temporary data folder, and the devices that play
/// against them: each device is a profile under the same temporary folder, each run of the game a fresh headless host
/// with the game's class-wide state forgotten (one run at a time in this process).
/// </summary>
internal sealed class FacadeWorld : IAsyncDisposable
{
    /// <summary>The services' clock starts on a whole second, so Date headers carry it exactly.</summary>
    public static readonly DateTimeOffset Start = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    private readonly ProfileRoots previousRoots;
    private readonly List<Profile> profiles = [];
    private FacadeRun? run;
    private bool servicesStopped;

    private FacadeWorld(string root, RunningServices services, FakeTimeProvider time, WebScriptLog scripts, ProfileRoots previousRoots)
    {
        Root = root;
        Services = services;
        Time = time;
        Scripts = scripts;
        this.previousRoots = previousRoots;
    }

    public string Root { get; }
    public RunningServices Services { get; }
    public FakeTimeProvider Time { get; }

    /// <summary>Every web-script and back-end call the services saw.</summary>
    public WebScriptLog Scripts { get; }

    public static async Task<FacadeWorld> StartAsync(IDictionary<string, string?>? settings = null)
    {
        GameThread.Require(nameof(FacadeWorld));
        var root = Path.Combine(Path.GetTempPath(), "tallomir-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var time = new FakeTimeProvider(Start);
        var scripts = new WebScriptLog();
        var options = new ServicesOptions { DataFolder = Path.Combine(root, "services"), Time = time };
        options.Settings["Backend:PasswordIterations"] = "1000";
        options.Settings["Social:PasswordIterations"] = "1000";
        // Every device of a test comes from 127.0.0.1.
        options.Settings["Backend:AccountsPerAddressPerMinute"] = "0";
        options.Settings["Social:AccountsPerAddressPerMinute"] = "0";
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) options.Settings[key] = value;
        options.ConfigureServices = services => services.AddSingleton<IStartupFilter>(scripts);
        var running = await ServicesHost.StartAsync(options);

        var previous = Profile.Roots;
        Profile.Roots = ProfileRoots.Under(Path.Combine(root, "devices"));
        PlatformInfo.DeviceModel = "Test Desktop";
        return new FacadeWorld(root, running, time, scripts, previous);
    }

    /// <summary>Starts the game anew on a device (its profile kept from earlier runs), ending the run before.</summary>
    public FacadeRun NewRun(string device, string country = "EG", Func<GameSettings, GameSettings>? tune = null)
    {
        run?.Dispose();
        var profile = Profile.Open(device);
        if (!profiles.Contains(profile)) profiles.Add(profile);
        Profile.Current = profile;
        var settings = new GameSettings { Services = Services.BaseAddress, Country = country };
        run = new FacadeRun(profile, tune?.Invoke(settings) ?? settings);
        return run;
    }

    /// <summary>A player made straight on the back-end (not through the game), for leaderboards and friends.</summary>
    public async Task<OtherPlayer> NewOtherPlayerAsync(string displayName, string country, int spend = 0)
    {
        var player = new OtherPlayer(new Uri(Services.BaseAddress.AbsoluteUri));
        await player.Call<LoginResult>((ok, fail) => player.Client.LoginWithDevice(new LoginWithDeviceRequest
        {
            TitleId = "TALLOMIR",
            DeviceId = "other-" + Guid.NewGuid().ToString("N"),
            DeviceSecret = "other-secret-" + Guid.NewGuid().ToString("N"),
            CreateAccount = true,
            CountryCode = country,
        }, ok, fail));
        await player.Call<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            player.Client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = displayName }, ok, fail));
        if (spend > 0)
            await player.Call<ModifyUserVirtualCurrencyResult>((ok, fail) =>
                player.Client.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = spend }, ok, fail));
        return player;
    }

    /// <summary>Takes the services down (the game then finds no host to talk to).</summary>
    public async Task StopServicesAsync()
    {
        if (servicesStopped) return;
        servicesStopped = true;
        await Services.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        run?.Dispose();
        foreach (var profile in profiles) profile.Dispose();
        Profile.Roots = previousRoots;
        GameRun.Reset();
        await StopServicesAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by the closing store; the temporary folder is the system's to clean.
        }
    }
}

/// <summary>One run of the game: a headless host with a "Canvas", a loading template and a component to run routines on.</summary>
internal sealed class FacadeRun : IDisposable
{
    public FacadeRun(Profile profile, GameSettings settings)
    {
        Profile = profile;
        GameRun.Begin(settings);
        Host = new HeadlessHost();
        ui = UiRendering.Install(Host.World, drawWithRaylib: false);
        Canvas = new GameObject("Canvas");
        LoadingTemplate = new GameObject("Loading");
        LoadingTemplate.SetActive(false);
        Runner = new GameObject("Runner").AddComponent<RoutineRunner>();
    }

    private readonly IDisposable ui;

    public Profile Profile { get; }
    public HeadlessHost Host { get; }
    public GameObject Canvas { get; }
    public GameObject LoadingTemplate { get; }
    public RoutineRunner Runner { get; }

    public userManagerPlayfab Facade => userManagerPlayfab.instance;

    /// <summary>The game's texts in these tests: the key itself, marked, so a test sees which key was shown.</summary>
    public static string Text(string key) => "T:" + key;

    public static CoreInterfaces Core() => new()
    {
        GetCurrentLocSet = () => "English - en",
        GetCurrentLangSet = i => i == 0 ? "Arabic - ar" : "English - en",
        GetLocalizedString = Text,
        GetInstalledVersion = () => "1.0",
        SetShopData = _ => { },
        InternetConnectionMsgKey = "InternetConnectionMessage",
        InsufficientFundsKey = "InsufficientFunds",
        HackMessageKey = "hackMessage",
        LoginErrorKey = "loginError",
        BanMessageKey = "BanMessage",
        InvalidParamsKey = "InvalidParams",
        FBLoginErrorKey = "FacebookLoginError",
        UsernameTakenKey = "UserNameTaken",
        RecoverEmailSentKey = "RecoverEmailSent",
        FriendRemovedKey = "FriendRemoved",
    };

    /// <summary>True while the loading indicator is up under the canvas.</summary>
    public bool LoadingShown => Facade.currentLoadingObject != null && Canvas.Transform.ChildCount > 0;

    /// <summary>
    /// Runs frames until the condition holds. The network answers in real time while the clock here moves a frame per
    /// step, so each frame also gives the network a moment.
    /// </summary>
    public void Until(Func<bool> condition, string what, double realSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen within {realSeconds} s; message: '{userManagerPlayfab.serverMessage}'.");
            Host.Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while of real time, for requests nobody waits on (they are only logged) to land.</summary>
    public void Settle(int milliseconds = 300)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until a flow calls back or posts a message; true when it called back.</summary>
    public bool CallsBackOrPosts(Func<bool> calledBack, string what)
    {
        Until(() => calledBack() || userManagerPlayfab.serverMessage.Length > 0, what);
        // Let the frame that delivered the outcome finish what it started (the indicator, follow-up writes).
        Host.Step(2);
        return calledBack();
    }

    /// <summary>Starts a routine on the runner and runs frames until it ended.</summary>
    public void Run(IEnumerator routine, string what)
    {
        var done = false;
        Runner.StartCoroutine(Wrap(routine, () => done = true));
        Until(() => done, what);
    }

    public void Init()
    {
        var ready = false;
        Facade.InitData(false, LoadingTemplate, Core(), null, () => ready = true);
        Until(() => ready, "the facade's initialization");
    }

    /// <summary>The automatic login: the display name it called back with, or the message it posted instead.</summary>
    public (bool CalledBack, string? Name) AutoLogin()
    {
        var called = false;
        string? name = null;
        Facade.AutoLogin(n => { called = true; name = n; });
        return (CallsBackOrPosts(() => called, "the automatic login"), name);
    }

    /// <summary>First start on a new device: guest account, display name, data load.</summary>
    public void Register(string displayName)
    {
        Init();
        var (calledBack, name) = AutoLogin();
        Assert.True(calledBack);
        Assert.Null(name);
        var registered = false;
        Facade.GuestRegister(() => registered = true);
        Assert.True(CallsBackOrPosts(() => registered, "the guest registration"), userManagerPlayfab.serverMessage);
        var named = false;
        Facade.SetUserDisplayName(displayName, () => named = true);
        Assert.True(CallsBackOrPosts(() => named, "the display name"), userManagerPlayfab.serverMessage);
    }

    /// <summary>Calls the game's back-end client directly and runs frames until it answers.</summary>
    public T Call<T>(Action<BackendClient, Action<T>, Action<BackendError>> start) where T : class
    {
        T? result = null;
        BackendError? error = null;
        start(BackendConnection.Current.Client, r => result = r, e => error = e);
        Until(() => result != null || error != null, "a back-end answer");
        Assert.True(error == null, "The back-end refused: " + error);
        return result!;
    }

    private static IEnumerator Wrap(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    /// <summary>Clicks a point of a screen-sized canvas given from its centre, y up.</summary>
    public void ClickAt(float x, float y) => Host.Click(640 + x, 360 - y);

    public void Dispose()
    {
        ui.Dispose();
        Host.Dispose();
        Profile.Flush();
    }
}

/// <summary>Runs the tests' step routines.</summary>
internal sealed class RoutineRunner : MonoBehaviour
{
}

/// <summary>A back-end client of a player made outside the game, with its own callback queue.</summary>
internal sealed class OtherPlayer : IDisposable
{
    private readonly CallbackQueue queue = new();

    public OtherPlayer(Uri services) => Client = new BackendClient(new BackendClientSettings(services, "TALLOMIR"), queue);

    public BackendClient Client { get; }

    public string PlayerId => Client.PlayerId!;

    public async Task<T> Call<T>(Action<Action<T>, Action<BackendError>> start) where T : class
    {
        T? result = null;
        BackendError? error = null;
        start(r => result = r, e => error = e);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (result == null && error == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No answer within 30 s.");
            queue.Drain();
            await Task.Delay(1);
        }
        Assert.True(error == null, "The back-end refused: " + error);
        return result!;
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>
/// Notes every call before it runs: web scripts as "script:CRUDflagPost", back-end and social calls by path ("backend/Operation").
/// </summary>
internal sealed class WebScriptLog : IStartupFilter
{
    private readonly ConcurrentQueue<string> calls = new();

    public IReadOnlyList<string> Calls => calls.ToArray();

    public int Count(string call) => calls.Count(c => c == call);

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (context, following) =>
        {
            var path = context.Request.Path.Value ?? "";
            string? call = null;
            if (path.StartsWith("/web/", StringComparison.Ordinal) && context.Request.HasFormContentType)
            {
                // The script reads the body again for itself.
                context.Request.EnableBuffering();
                var form = await context.Request.ReadFormAsync();
                context.Request.Body.Position = 0;
                call = path["/web/".Length..] + ":" + form["CRUDflagPost"];
            }
            else if (path.StartsWith("/backend/", StringComparison.Ordinal) || path.StartsWith("/social/", StringComparison.Ordinal))
                call = path[1..];
            // Logged once answered, so a test that sees the call also sees what the call wrote.
            try { await following(context); }
            finally { if (call != null) calls.Enqueue(call); }
        });
        next(app);
    };
}
