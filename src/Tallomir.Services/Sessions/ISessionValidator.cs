namespace Tallomir.Services.Sessions;

/// <summary>The account behind a valid session ticket: its id and its current title display name.</summary>
public sealed record SessionAccount(string PlayerId, string DisplayName);

/// <summary>
/// Turns a back-end session ticket into the account it was issued to. The rooms, chat, voice and web services
/// use it to bind a connection or a request to an account; the back-end implements it.
/// </summary>
public interface ISessionValidator
{
    /// <summary>The account, or null when the ticket is unknown, expired or the account is banned.</summary>
    Task<SessionAccount?> ValidateAsync(string sessionTicket, CancellationToken cancellationToken = default);
}
