using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Tallomir.Services.Cluster.Rooms;
using Tallomir.Services.Rooms;

namespace Tallomir.Services.Cluster;

/// <summary>
/// Makes a services process a node of the cluster: an Orleans silo that finds the others through PostgreSQL,
/// and at the same time a front door with every route, whose rooms live in the cluster's grains.
/// </summary>
public static class ClusterNode
{
    /// <summary>Services options for a node: the services' own, plus the silo and the cluster's room host.</summary>
    public static ServicesOptions Configure(ServicesOptions options)
    {
        options.Hosting = AddNode;
        return options;
    }

    /// <summary>Adds the silo and the cluster's services; the connection string is the services' PostgreSQL store.</summary>
    public static void AddNode(IServiceCollection services, IConfiguration configuration)
    {
        var postgres = configuration["Storage:Postgres"];
        if (string.IsNullOrWhiteSpace(postgres))
            throw new ClusterSettingsException("A cluster node keeps its membership in PostgreSQL: give --Storage:Postgres a connection string.");
        var settings = configuration.GetSection(ClusterSettings.Section).Get<ClusterSettings>() ?? new ClusterSettings();
        if (settings.Problem() is { } problem) throw new ClusterSettingsException(problem);
        // A key one node issues is checked by the node that holds the channel: they must sign with one certificate.
        if (string.IsNullOrEmpty(configuration["Voice:AppCertificate"]))
            throw new ClusterSettingsException("Every node of a cluster signs voice keys with the same certificate: set Voice:AppCertificate "
                + "(32 hexadecimal characters; TALLOMIR_Voice__AppCertificate in the environment keeps it off the command line).");
        // A video's receipt is issued by one node and paid by whichever node the player asks next.
        if (string.IsNullOrEmpty(configuration["Ads:ReceiptKey"]))
            throw new ClusterSettingsException("Every node of a cluster signs video receipts with the same key: set Ads:ReceiptKey "
                + "(64 hexadecimal characters; TALLOMIR_Ads__ReceiptKey in the environment keeps it off the command line).");

        // Now, before anything starts: the silo reads the membership table first thing, and the services' own
        // migrations, which run next, find nothing left to do (so nodes starting together cannot race on them).
        using (var loggers = LoggerFactory.Create(l => l.AddSimpleConsole(o => o.SingleLine = true)))
            ClusterSchema.ApplyAsync(postgres, loggers.CreateLogger("Tallomir.Cluster")).GetAwaiter().GetResult();
        services.AddOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "tallomir";
            });
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = "Npgsql";
                o.ConnectionString = postgres;
            });
            silo.ConfigureEndpoints(IPAddress.Parse(settings.AdvertisedAddress), settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: false);
            // How soon a dead node is noticed and how long a call waits: tunable, as a test on loopback wants them short.
            silo.Configure<ClusterMembershipOptions>(configuration.GetSection(ClusterSettings.Section + ":Membership"));
            silo.Configure<SiloMessagingOptions>(configuration.GetSection(ClusterSettings.Section + ":Messaging"));
        });
        services.Replace(ServiceDescriptor.Singleton<Storage.IRoomRecordStore, SharedRoomRecords>());
        services.AddLogging(l => l.AddFilter("Orleans", LogLevel.Warning));
        AddRooms(services);
        services.AddSingleton<Chat.ClusterChat>();
        services.AddSingleton<Services.Chat.IChatElsewhere>(sp => sp.GetRequiredService<Chat.ClusterChat>());
        services.AddSingleton<Services.Chat.IChatShared>(sp => sp.GetRequiredService<Chat.ClusterChat>());
        services.AddSingleton<Services.Sessions.ISharedLoginFailures, Sessions.ClusterLoginFailures>();
        services.AddSingleton<Services.Sessions.ISharedCreationCounts, Sessions.ClusterCreationCounts>();
        services.AddSingleton<Services.Sessions.ISharedTicketStamps, Sessions.ClusterTicketStamps>();
        services.AddSingleton<Services.Backend.IBoughtCardsElsewhere, ClusterBoughtCards>();
        // The first wait is the one the back-end takes: this node's recorder, or the store for rooms held elsewhere.
        services.Replace(ServiceDescriptor.Singleton<Storage.IRoomResultWait, ClusterRoomResults>());
        services.AddSingleton(settings);
        services.AddSingleton<Voice.FrontDoor>();
        services.AddSingleton<Services.Voice.IVoicePlacement, Voice.ClusterVoicePlacement>();
    }

    /// <summary>The cluster's room host in place of the one-process one (the test host's silos use this too).</summary>
    public static void AddRooms(IServiceCollection services)
    {
        services.Replace(ServiceDescriptor.Singleton<IRoomHost, ClusterRoomHost>());
        services.AddSingleton<NodeRooms>();
    }
}
