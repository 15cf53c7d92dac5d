using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Ads;
using Tallomir.Services.Backend;
using Tallomir.Services.Chat;
using Tallomir.Services.Rooms;
using Tallomir.Services.Social;
using Tallomir.Services.Storage;
using Tallomir.Services.Voice;
using Tallomir.Services.Web;

namespace Tallomir.Services;

/// <summary>How to start the services: where they listen, where they keep data, which clock they read.</summary>
public sealed class ServicesOptions
{
    /// <summary>Listening address; port 0 picks a free port (read it back from <see cref="RunningServices.BaseAddress"/>).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder for the SQLite file, the mail outbox and other service files.</summary>
    public string DataFolder { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tallomir", "services");

    /// <summary>PostgreSQL connection string; when empty the SQLite file in <see cref="DataFolder"/> is used.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The services' clock. Tests pass a fake one and advance it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Command-line arguments, read as configuration (<c>--Section:Key=value</c>).</summary>
    public string[] Args { get; set; } = [];

    /// <summary>Settings that override the settings file and the environment (tests).</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();

    /// <summary>Registrations of another way to host the services (a cluster node), after the services' own.</summary>
    public Action<IServiceCollection, IConfiguration>? Hosting { get; set; }

    /// <summary>Last word on the service registrations, after every service has added its own (tests only).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>Lowest level written to the console log.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;
}

/// <summary>A started services process (or in-process host): its address and its container.</summary>
public sealed class RunningServices : IAsyncDisposable
{
    private readonly WebApplication app;

    internal RunningServices(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the services answer, e.g. <c>http://127.0.0.1:41234/</c>.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>Completes when the host shuts down.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Builds and starts every service in one ASP.NET Core process.</summary>
public static class ServicesHost
{
    /// <summary>Name of the optional settings file, looked for in the data folder and beside the executable.</summary>
    public const string SettingsFileName = "tallomir.services.json";

    /// <summary>The sections of the settings the services read (<c>--Section:Key=value</c>, the settings file, the environment).</summary>
    public static readonly IReadOnlyList<string> SettingsSections =
    [
        "Storage", BackendSettings.Section, SocialSettings.Section, WebSettings.Section, RoomsSettings.Section,
        ChatSettings.Section, VoiceSettings.Section, AdsSettings.Section, "Cluster", "Logging",
    ];

    public static async Task<RunningServices> StartAsync(ServicesOptions options, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(options.DataFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = options.Args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.Sources.Clear();
        builder.Configuration
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, SettingsFileName), optional: true)
            .AddJsonFile(Path.Combine(options.DataFolder, SettingsFileName), optional: true)
            .AddEnvironmentVariables("TALLOMIR_")
            .AddCommandLine(options.Args)
            .AddInMemoryCollection(options.Settings);

        builder.WebHost.UseUrls(options.Urls);
        var direct = new Realtime.DirectSockets();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // One count for every endpoint: the file limit is the process's.
            var guard = Realtime.ConnectionLimit.ForThisProcess() is { } most ? Realtime.ConnectionLimit.Guard(most) : null;
            k.ConfigureEndpointDefaults(l =>
            {
                if (guard != null) l.Use(guard);
                l.Use(direct.Middleware);
            });
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);

        var services = builder.Services;
        services.AddSingleton(options.Time);
        services.AddSingleton(direct);
        var postgres = options.PostgresConnectionString ?? builder.Configuration["Storage:Postgres"];
        if (!string.IsNullOrWhiteSpace(postgres))
            services.AddSingleton<IStore>(new PostgresStore(postgres));
        else
            services.AddSingleton<IStore>(new SqliteStore(Path.Combine(options.DataFolder, "tallomir.db")));
        services.AddSingleton<IRoomRecordStore, RoomRecordStore>();
        services.AddSingleton(new ServiceFolders(options.DataFolder));

        services.AddBackend(builder.Configuration);
        services.AddSocial(builder.Configuration);
        services.AddWeb(builder.Configuration);
        services.AddRooms(builder.Configuration);
        services.AddChat(builder.Configuration);
        services.AddVoice(builder.Configuration);
        services.AddAds(builder.Configuration);
        options.Hosting?.Invoke(services, builder.Configuration);
        options.ConfigureServices?.Invoke(services);

        var app = builder.Build();
        await Migrations.ApplyAsync(app.Services.GetRequiredService<IStore>(),
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tallomir.Storage"), cancellationToken);

        var time = options.Time;
        // Every answer carries the services' own clock in its Date header: clients use it as their time source.
        app.Use((context, next) =>
        {
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.Date = time.GetUtcNow().ToString("R", System.Globalization.CultureInfo.InvariantCulture);
                return Task.CompletedTask;
            });
            return next(context);
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });

        app.MapBackend();
        app.MapSocial();
        app.MapWeb();
        app.MapRooms();
        app.MapChat();
        app.MapVoice();
        app.MapAds();

        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServices(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }
}

/// <summary>The services' data folder, for the files that are not database rows (mail outbox and the like).</summary>
public sealed record ServiceFolders(string DataFolder);
