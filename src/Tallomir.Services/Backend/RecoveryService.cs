using System.Globalization;
using System.Net;
using System.Net.Mail;
using System.Text;
using Dapper;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Sessions;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>
/// Account recovery: a mail with a one-time link to the password-reset page. The answer to the game is the same
/// whether or not an account has the address, so the call does not tell who plays here.
/// </summary>
public sealed class RecoveryService(
    IStore store,
    WriteGate writes,
    TimeProvider time,
    BackendSettings settings,
    PasswordHasher hasher,
    SessionTickets sessions,
    IRecoveryMailer mailer,
    IServer server,
    ILogger<RecoveryService> logger)
{
    private readonly Dictionary<string, DateTimeOffset> lastMail = new(StringComparer.Ordinal);
    private DateTimeOffset lastPrune;
    private readonly object sending = new();
    private Task lastSend = Task.CompletedTask;

    public async Task SendAsync(SendAccountRecoveryEmailRequest request, CancellationToken cancellationToken)
    {
        if (request.TitleId != settings.TitleId)
            throw new BackendException(BackendErrorCodes.InvalidTitleId, "This back-end serves another title.");
        var email = FieldRules.Email(request.Email);
        var key = FieldRules.EmailKey(email);
        var now = time.GetUtcNow();
        lock (lastMail)
        {
            if (lastMail.TryGetValue(key, out var last) && now - last < TimeSpan.FromSeconds(settings.RecoveryMailIntervalSeconds))
                return; // one mail per interval is enough; a second ask within it is answered the same way
            // Only addresses whose interval has passed are forgotten: clearing them all would let a flood of fresh
            // addresses open the interval of the one under attack.
            if (lastMail.Count > 10_000 && now - lastPrune >= TimeSpan.FromSeconds(1))
            {
                lastPrune = now;
                foreach (var (address, at) in lastMail.ToList())
                    if (now - at >= TimeSpan.FromSeconds(settings.RecoveryMailIntervalSeconds)) lastMail.Remove(address);
            }
            lastMail[key] = now;
        }

        AccountRow? account;
        await using (var connection = await store.OpenAsync(cancellationToken))
            account = await AccountQueries.ByUniqueAsync(connection, "email_key", key, cancellationToken);
        // From here both answers do the same: the link is made either way, and what only a known address needs (its
        // record and its mail) happens after the answer, so the time of the answer does not tell who plays here.
        var token = Tokens.New();
        var digest = Tokens.Digest(token);
        if (account?.Email == null) return;
        var (playerId, to, name) = (account.Id, account.Email, account.DisplayName);
        lock (sending) lastSend = lastSend.ContinueWith(_ => DeliverAsync(playerId, to, name, token, digest, now), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Completes once the recovery mails asked for so far are sent (or their failure logged).</summary>
    public Task FlushAsync()
    {
        lock (sending) return lastSend;
    }

    private async Task DeliverAsync(string playerId, string to, string? displayName, string token, string digest, DateTimeOffset now)
    {
        try
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            await using (var connection = await store.OpenAsync())
                await connection.ExecuteAsync(new CommandDefinition(
                    "INSERT INTO backend_recovery_tokens (token_hash, player_id, created_at, expires_at) VALUES (@hash, @playerId, @now, @expires)",
                    new { hash = digest, playerId, now = nowMs, expires = nowMs + settings.RecoveryLinkLifetimeSeconds * 1000L }));

            var link = new Uri(PublicBase(), BackendRoutes.ResetPasswordPage + "?token=" + Uri.EscapeDataString(token));
            var minutes = settings.RecoveryLinkLifetimeSeconds / 60;
            var body = new StringBuilder()
                .AppendLine(CultureInfo.InvariantCulture, $"Hello {displayName ?? "player"},")
                .AppendLine()
                .AppendLine("Someone asked to reset the password of your Tallomir account. Open this link to choose a new one:")
                .AppendLine(link.AbsoluteUri)
                .AppendLine()
                .AppendLine(CultureInfo.InvariantCulture, $"The link works once, for {minutes} minutes. If you did not ask for it, ignore this mail.")
                .AppendLine()
                .AppendLine("لإعادة تعيين كلمة المرور افتح الرابط أعلاه. إذا لم تطلب ذلك فتجاهل هذه الرسالة.")
                .ToString();
            await mailer.SendAsync(to, "Tallomir password reset", body, CancellationToken.None);
        }
        catch (Exception e)
        {
            // The player was answered already; the operator learns of it, and the player may ask again.
            logger.LogError("Recovery mail for player {PlayerId} could not be sent: {Reason}", playerId, e.GetType().Name);
        }
    }

    /// <summary>The player a still-usable link belongs to, or null.</summary>
    public async Task<string?> FindLinkAsync(string? token, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        await using var connection = await store.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
            "SELECT player_id FROM backend_recovery_tokens WHERE token_hash = @hash AND used_at IS NULL AND expires_at > @now",
            new { hash = Tokens.Digest(token), now = time.GetUtcNow().ToUnixTimeMilliseconds() }, cancellationToken: cancellationToken));
    }

    /// <summary>Sets the new password through a link and uses the link up; false when the link is no longer usable.</summary>
    public async Task<bool> ResetAsync(string? token, string password, CancellationToken cancellationToken)
    {
        FieldRules.Password(password);
        if (string.IsNullOrEmpty(token) || token.Length > 128) return false;
        var hash = hasher.Hash(password);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        string? playerId;
        await using (var connection = await store.OpenAsync(cancellationToken))
        {
            await using var turn = await writes.EnterAsync(cancellationToken);
            await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
            playerId = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
                """
                UPDATE backend_recovery_tokens SET used_at = @now
                WHERE token_hash = @tokenHash AND used_at IS NULL AND expires_at > @now
                RETURNING player_id
                """, new { now, tokenHash = Tokens.Digest(token) }, transaction, cancellationToken: cancellationToken));
            if (playerId == null) return false;
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE backend_accounts SET password_hash = @hash WHERE id = @playerId", new { hash, playerId }, transaction, cancellationToken: cancellationToken));
            await transaction.CommitAsync(cancellationToken);
        }
        // Whoever held a ticket before the reset has to log in again.
        await sessions.RevokeAllAsync(playerId, cancellationToken);
        logger.LogInformation("Password of player {PlayerId} reset through a recovery link", playerId);
        return true;
    }

    private Uri PublicBase()
    {
        if (!string.IsNullOrWhiteSpace(settings.PublicBaseAddress))
        {
            var configured = settings.PublicBaseAddress.EndsWith('/') ? settings.PublicBaseAddress : settings.PublicBaseAddress + "/";
            return new Uri(configured);
        }
        // Never the request's Host header: a forged one would send the link to someone else's site.
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1:5280";
        var uri = new Uri(address.Replace("://0.0.0.0", "://127.0.0.1").Replace("://[::]", "://127.0.0.1").Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1"));
        return new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
    }
}

/// <summary>Delivers the recovery mail.</summary>
public interface IRecoveryMailer
{
    Task SendAsync(string to, string subject, string body, CancellationToken cancellationToken);
}

/// <summary>SMTP when a host is configured; otherwise one .eml file per mail in the outbox folder, for the operator to read.</summary>
public sealed class RecoveryMailer(BackendSettings settings, ServiceFolders folders, TimeProvider time) : IRecoveryMailer
{
    public string OutboxFolder => Path.IsPathRooted(settings.Mail.OutboxFolder)
        ? settings.Mail.OutboxFolder
        : Path.Combine(folders.DataFolder, settings.Mail.OutboxFolder);

    public async Task SendAsync(string to, string subject, string body, CancellationToken cancellationToken)
    {
        var mail = settings.Mail;
        if (!string.IsNullOrWhiteSpace(mail.SmtpHost))
        {
            using var message = new MailMessage(new MailAddress(ExtractAddress(mail.From), DisplayPart(mail.From)), new MailAddress(to))
            {
                Subject = subject,
                Body = body,
                BodyEncoding = Encoding.UTF8,
                SubjectEncoding = Encoding.UTF8,
            };
            using var client = new SmtpClient(mail.SmtpHost, mail.SmtpPort) { EnableSsl = mail.SmtpUseTls };
            if (!string.IsNullOrEmpty(mail.SmtpUser)) client.Credentials = new NetworkCredential(mail.SmtpUser, mail.SmtpPassword);
            await client.SendMailAsync(message, cancellationToken);
            return;
        }

        Directory.CreateDirectory(OutboxFolder);
        var now = time.GetUtcNow();
        var file = Path.Combine(OutboxFolder, now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".eml");
        var text = new StringBuilder()
            .Append("From: ").Append(mail.From).Append("\r\n")
            .Append("To: ").Append(to).Append("\r\n")
            .Append("Subject: ").Append(subject).Append("\r\n")
            .Append("Date: ").Append(now.ToString("R", CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n\r\n")
            .Append(body.ReplaceLineEndings("\r\n"))
            .ToString();
        // The mail holds a live reset link: only the services' own user may read it.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using var stream = new FileStream(file, options);
        await stream.WriteAsync(new UTF8Encoding(false).GetBytes(text), cancellationToken);
    }

    private static string ExtractAddress(string from)
    {
        var open = from.IndexOf('<');
        return open >= 0 ? from[(open + 1)..from.IndexOf('>', open)] : from;
    }

    private static string? DisplayPart(string from)
    {
        var open = from.IndexOf('<');
        return open > 0 ? from[..open].Trim() : null;
    }
}
