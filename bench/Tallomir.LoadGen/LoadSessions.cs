using Tallomir.Services.Sessions;

namespace Tallomir.LoadGen;

/// <summary>
/// Session check of the load generator only: it is a measurement harness, and its generated tickets
/// "lg-NAME" stand for the account "lg-NAME" with display name NAME. It is registered only in the services the
/// generator starts itself; the real services check tickets with the back-end.
/// </summary>
internal sealed class LoadSessions : ISessionValidator
{
    public const string Prefix = "lg-";

    public Task<SessionAccount?> ValidateAsync(string sessionTicket, CancellationToken cancellationToken = default) =>
        Task.FromResult(sessionTicket.StartsWith(Prefix, StringComparison.Ordinal) && sessionTicket.Length > Prefix.Length
            ? new SessionAccount(sessionTicket, sessionTicket[Prefix.Length..])
            : null);
}
