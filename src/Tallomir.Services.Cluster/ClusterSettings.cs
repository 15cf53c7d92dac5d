using System.Net;

namespace Tallomir.Services.Cluster;

/// <summary>How one node joins the cluster: where the others find it and which database they share.</summary>
public sealed record ClusterSettings
{
    public const string Section = "Cluster";

    /// <summary>Nodes with the same id form one cluster; the membership table keeps clusters apart by it.</summary>
    public string ClusterId { get; init; } = "tallomir";

    /// <summary>Port the silos talk to each other on.</summary>
    public int SiloPort { get; init; } = 11111;

    /// <summary>Port of the silo's gateway, for cluster clients (tools); the players' clients use the front door.</summary>
    public int GatewayPort { get; init; } = 30000;

    /// <summary>The address other nodes reach this one on; it is written into the membership table.</summary>
    public string AdvertisedAddress { get; init; } = "127.0.0.1";

    /// <summary>
    /// The node's front door as clients reach it (http or https), written into the voice keys of the channels it
    /// holds; empty: the address its server listens on.
    /// </summary>
    public string PublicAddress { get; init; } = "";

    /// <summary>The settings that cannot work, in words; null when they can.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(ClusterId) || ClusterId.Length > 100) return "Cluster:ClusterId must be 1 to 100 characters.";
        if (SiloPort is < 1 or > 65535) return "Cluster:SiloPort must be a port number.";
        if (GatewayPort is < 0 or > 65535) return "Cluster:GatewayPort must be a port number (0: no gateway).";
        if (SiloPort == GatewayPort) return "Cluster:SiloPort and Cluster:GatewayPort must differ.";
        if (!IPAddress.TryParse(AdvertisedAddress, out _)) return "Cluster:AdvertisedAddress must be an IP address other nodes can reach.";
        if (PublicAddress.Length > 0 && !(Uri.TryCreate(PublicAddress, UriKind.Absolute, out var door) && (door.Scheme == Uri.UriSchemeHttp || door.Scheme == Uri.UriSchemeHttps)))
            return "Cluster:PublicAddress must be an http:// or https:// address.";
        return null;
    }
}

/// <summary>The cluster's settings cannot work; the message says which and how.</summary>
public sealed class ClusterSettingsException(string message) : InvalidOperationException(message);
