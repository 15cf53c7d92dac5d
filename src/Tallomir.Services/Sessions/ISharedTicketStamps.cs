namespace Tallomir.Services.Sessions;

/// <summary>
/// A stamp per player that every process of the service reads (the nodes of a cluster): a ticket remembered under
/// one stamp is checked again once the stamp has changed, so a ban, a new name or a revoked session holds on every
/// node the moment it is made. One process on its own has none.
/// </summary>
public interface ISharedTicketStamps
{
    /// <summary>The player's stamp now.</summary>
    Task<long> StampAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Changes the player's stamp; done when every process reads the new one.</summary>
    Task ChangeAsync(string playerId);
}
