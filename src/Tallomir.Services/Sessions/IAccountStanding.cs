namespace Tallomir.Services.Sessions;

/// <summary>What a session check needs to know of an account right now.</summary>
public sealed record AccountStanding(string? DisplayName, long? BannedUntil);

/// <summary>
/// The accounts behind the tickets, as the sessions see them: the display name a ticket speaks under and whether the
/// account is banned. The back-end, which owns the accounts, implements it.
/// </summary>
public interface IAccountStanding
{
    /// <summary>The account's standing, or null when there is no such account.</summary>
    Task<AccountStanding?> FindAsync(string playerId, CancellationToken cancellationToken = default);
}
