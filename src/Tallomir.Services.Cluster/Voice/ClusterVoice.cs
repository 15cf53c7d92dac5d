using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tallomir.Services.Voice;

namespace Tallomir.Services.Cluster.Voice;

/// <summary>
/// One voice channel's place in the cluster: the channel lives on the node this grain was activated on, and
/// every member's key sends it there. When that node dies the next key request activates it on another.
/// </summary>
public interface IVoiceChannelGrain : IGrainWithStringKey
{
    /// <summary>The front door of the node that holds the channel.</summary>
    Task<string> Node();
}

internal sealed class VoiceChannelGrain(FrontDoor door) : Grain, IVoiceChannelGrain
{
    public Task<string> Node() => Task.FromResult(door.Address.ToString());
}

/// <summary>This node's address for clients: the setting when there is one, else where its server listens.</summary>
public sealed class FrontDoor(IServer server, ClusterSettings settings)
{
    public Uri Address
    {
        get
        {
            if (settings.PublicAddress is { Length: > 0 } configured) return new Uri(configured);
            var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The node's server listens nowhere yet.");
            return new Uri(listening.EndsWith('/') ? listening : listening + "/");
        }
    }
}

public sealed class ClusterVoicePlacement(IGrainFactory grains, TimeProvider time) : IVoicePlacement
{
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(500);

    public async Task<Uri> NodeOfAsync(string channel, CancellationToken cancellationToken = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return new(await grains.GetGrain<IVoiceChannelGrain>(channel).Node().WaitAsync(cancellationToken));
            }
            catch (SiloUnavailableException) when (attempt < 5)
            {
                // The channel's node just died and this one has not read so yet: a moment later the channel
                // is placed anew, and its members, who lost their voice connection, get keys for the new node.
                await Task.Delay(Pause, time, cancellationToken);
            }
        }
    }
}
