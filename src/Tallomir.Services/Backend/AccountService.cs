/*
 * Signs players in and changes the account rows behind them. The three logins follow one path:
 * check the title, open a throttled attempt, prove the identity, find or create the account, check
 * the ban, and end in StartSessionAsync, which issues the ticket. Creation goes through
 * CreateAsync, where the database's unique columns settle races between calls. Multi-step writes
 * enter the WriteGate before opening a transaction, and slow hashing and token checks come before
 * both. Changes to a display name or ban are followed by ForgetAsync, so that session checks stop
 * using remembered data.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Sessions;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>Logins, account creation, social links, credentials, display names and bans.</summary>
public sealed class AccountService(
    IStore store,
    WriteGate writes,
    TimeProvider time,
    BackendSettings settings,
    PasswordHasher hasher,
    LoginThrottle throttle,
    CreationGate creations,
    SessionTickets sessions,
    EconomyService economy,
    IServiceProvider services,
    ILogger<AccountService> logger)
{
    public async Task<LoginResult> LoginWithDeviceAsync(LoginWithDeviceRequest request, string? address, CancellationToken cancellationToken)
    {
        CheckTitle(request.TitleId);
        var deviceId = FieldRules.DeviceId(request.DeviceId);
        var secret = FieldRules.DeviceSecret(request.DeviceSecret);
        var deviceName = FieldRules.DeviceName(request.DeviceName);
        // The prefix keeps device ids, e-mail keys and addresses apart in the throttle, so equal
        // text of two kinds never shares a count.
        using var attempt = await BeginLoginAsync("device:" + deviceId, address, cancellationToken);

        await using var connection = await store.OpenAsync(cancellationToken);
        var account = await AccountQueries.ByUniqueAsync(connection, "device_id", deviceId, cancellationToken);
        // An unknown device either creates an account or gets AccountNotFound. Neither outcome
        // calls attempt.Failed, because no secret was guessed wrong.
        if (account == null)
        {
            if (!request.CreateAccount)
                throw new BackendException(BackendErrorCodes.AccountNotFound, "No account belongs to this device.");
            // Counted before the hash, so an address over its limit is refused without costing the
            // slow work. Logins to existing accounts do not reach this line.
            CountCreation(address);
            // Hashed before CreateAsync enters the write gate; inside it, the slow hash would hold
            // up other writers.
            var hash = await creations.HashAsync(() => hasher.Hash(secret), cancellationToken);
            var created = await CreateAsync(connection, request.CountryCode, cancellationToken,
                ("device_id", deviceId), ("device_name", deviceName), ("device_secret_hash", hash));
            // CreateAsync returns null if the device id was taken between the lookup above and the
            // insert. The loser then goes on to the secret check below, so it gets in just when
            // its secret matches the winner's.
            if (created != null) return await StartSessionAsync(connection, created, true, cancellationToken);
            // Another call created this device's account in the meantime: log in to it like any other.
            account = await AccountQueries.ByUniqueAsync(connection, "device_id", deviceId, cancellationToken)
                ?? throw new InvalidOperationException("The device's account vanished while it was created.");
        }

        if (!hasher.Verify(secret, account.DeviceSecretHash))
        {
            attempt.Failed();
            throw new BackendException(BackendErrorCodes.InvalidUsernameOrPassword, "The device secret does not match this device's account.");
        }
        // Comes after the secret check, so a caller who cannot prove ownership learns nothing
        // about a ban.
        CheckBan(account);
        return await StartSessionAsync(connection, account, false, cancellationToken);
    }

    public async Task<LoginResult> LoginWithEmailAsync(LoginWithEmailAddressRequest request, string? address, CancellationToken cancellationToken)
    {
        CheckTitle(request.TitleId);
        var email = FieldRules.Email(request.Email);
        var password = request.Password ?? "";
        // Only the length is checked, not the sign-up rules of FieldRules.Password. The upper
        // limit keeps oversized input away from the slow hash.
        if (password.Length is 0 or > FieldRules.PasswordMax) throw BackendException.Invalid("The password is missing or too long.");
        // Uses the same key as the email_key column, so spellings that lead to one account also
        // share one count of failures.
        using var attempt = await BeginLoginAsync("email:" + FieldRules.EmailKey(email), address, cancellationToken);

        await using var connection = await store.OpenAsync(cancellationToken);
        // May be null. The condition below must keep Verify as its left operand: with the null
        // test first, || would skip the hash for unknown addresses and the answer would come back
        // faster.
        var account = await AccountQueries.ByUniqueAsync(connection, "email_key", FieldRules.EmailKey(email), cancellationToken);
        // Verified even without an account (against a decoy), so the answer takes as long either way.
        if (!hasher.Verify(password, account?.PasswordHash) || account == null)
        {
            // An unknown address and a wrong password both end here, with the same count, code and
            // message, so the answer does not tell which it was.
            attempt.Failed();
            throw new BackendException(BackendErrorCodes.InvalidUsernameOrPassword, "Invalid e-mail address or password.");
        }
        CheckBan(account);
        return await StartSessionAsync(connection, account, false, cancellationToken);
    }

    public async Task<LoginResult> LoginWithSocialAsync(LoginWithSocialAccountRequest request, string? address, CancellationToken cancellationToken)
    {
        CheckTitle(request.TitleId);
        // The social id is unknown until the token has been validated, so this attempt counts on
        // the address alone.
        using var attempt = await BeginLoginAsync(null, address, cancellationToken);
        var identity = await ValidateSocialTokenAsync(request.AccessToken, address, attempt, cancellationToken);

        await using var connection = await store.OpenAsync(cancellationToken);
        var account = await AccountQueries.ByUniqueAsync(connection, "social_id", identity.SocialId, cancellationToken);
        // There is no secret to verify on this path: the validated token is the proof, and the
        // social id it yields selects the account.
        if (account == null)
        {
            if (!request.CreateAccount)
                throw new BackendException(BackendErrorCodes.AccountNotFound, "No account is linked to this social account.");
            CountCreation(address);
            // Name and picture come from the social service, so they are cleaned here; either may
            // become null without stopping the creation.
            var created = await CreateAsync(connection, request.CountryCode, cancellationToken,
                ("social_id", identity.SocialId), ("social_name", Trim(identity.Name, 100)), ("avatar_url", SafeAvatar(identity.PictureUrl)));
            if (created != null) return await StartSessionAsync(connection, created, true, cancellationToken);
            account = await AccountQueries.ByUniqueAsync(connection, "social_id", identity.SocialId, cancellationToken)
                ?? throw new InvalidOperationException("The social account's player vanished while it was created.");
        }
        CheckBan(account);
        return await StartSessionAsync(connection, account, false, cancellationToken);
    }

    public async Task<LinkSocialAccountResult> LinkSocialAsync(string playerId, LinkSocialAccountRequest request, string? address, CancellationToken cancellationToken)
    {
        // Validated before the write turn is taken, so other writers do not wait for the answer.
        // With no login attempt to pass, a rejected token is counted on the address directly.
        var identity = await ValidateSocialTokenAsync(request.AccessToken, address, null, cancellationToken);
        await using var connection = await store.OpenAsync(cancellationToken);
        // Enter the gate first, then begin the transaction, as the other multi-step writes do.
        // Disposal runs in reverse, so the transaction has ended before the next writer gets its
        // turn.
        await using var turn = await writes.EnterAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        var me = await AccountQueries.ByIdAsync(connection, playerId, cancellationToken, transaction)
            ?? throw new BackendException(BackendErrorCodes.AccountNotFound, "No player has this id.");
        // Repeating a link that already exists succeeds without writing, so a client may retry.
        // Leaving without a commit drops the empty transaction.
        if (me.SocialId == identity.SocialId) return new LinkSocialAccountResult { SocialId = identity.SocialId };
        // ForceLink does not help here: it can take a social account from another player, but does
        // not replace the one this player has.
        if (me.SocialId != null)
            throw new BackendException(BackendErrorCodes.AccountAlreadyLinked, "This player is already linked to another social account.");

        // A holder found here is another player, since this player's own social id is known to be
        // null by now.
        var holder = await AccountQueries.ByUniqueAsync(connection, "social_id", identity.SocialId, cancellationToken, transaction);
        if (holder != null)
        {
            if (!request.ForceLink)
                throw new BackendException(BackendErrorCodes.LinkedAccountAlreadyClaimed, "This social account is linked to another player.");
            // The holder must let go first, because social_id is unique and two rows cannot carry
            // it even briefly. Both updates share the transaction, so a failure between them
            // leaves the old link in place.
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE backend_accounts SET social_id = NULL, social_name = NULL WHERE id = @id", new { id = holder.Id }, transaction, cancellationToken: cancellationToken));
        }
        // Only the id and name are set; unlike creation by social login, linking leaves avatar_url
        // as it is.
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE backend_accounts SET social_id = @socialId, social_name = @name WHERE id = @playerId",
            new { socialId = identity.SocialId, name = Trim(identity.Name, 100), playerId }, transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
        return new LinkSocialAccountResult { SocialId = identity.SocialId };
    }

    public async Task<AddUsernamePasswordResult> AddUsernamePasswordAsync(string playerId, AddUsernamePasswordRequest request, CancellationToken cancellationToken)
    {
        var username = FieldRules.Username(request.Username);
        var email = FieldRules.Email(request.Email);
        var password = FieldRules.Password(request.Password);
        // Checked and returned in the result, but not part of the UPDATE below.
        var customData = FieldRules.Text(request.CustomData, "custom data", 1000);
        // Part of signing up: it waits for a creation slot like a new account's hash.
        var hash = await creations.HashAsync(() => hasher.Hash(password), cancellationToken);

        await using var connection = await store.OpenAsync(cancellationToken);
        await using var turn = await writes.EnterAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        var me = await AccountQueries.ByIdAsync(connection, playerId, cancellationToken, transaction)
            ?? throw new BackendException(BackendErrorCodes.AccountNotFound, "No player has this id.");
        // Replacing credentials would let a stolen ticket take the account over; recovery goes through the mail link.
        if (me.Email != null || me.Username != null)
            throw new BackendException(BackendErrorCodes.AccountAlreadyHasCredentials, "This account already has an e-mail address and password.");
        // Asking for each key separately lets the answer say which value is taken; a unique
        // violation from the UPDATE would not tell them apart here. The reads run in the write
        // transaction, so they and the UPDATE act as one step.
        if (await AccountQueries.ByUniqueAsync(connection, "email_key", FieldRules.EmailKey(email), cancellationToken, transaction) != null)
            throw new BackendException(BackendErrorCodes.EmailAddressNotAvailable, "This e-mail address belongs to another account.");
        // Names differing only in case collide: "Anna" and "anna" both give the key "anna". The
        // lookup and the stored username_key must use the same invariant lowering.
        if (await AccountQueries.ByUniqueAsync(connection, "username_key", username.ToLowerInvariant(), cancellationToken, transaction) != null)
            throw new BackendException(BackendErrorCodes.UsernameNotAvailable, "This user name is taken.");
        await connection.ExecuteAsync(new CommandDefinition(
            """
            UPDATE backend_accounts SET username = @username, username_key = @usernameKey, email = @email, email_key = @emailKey, password_hash = @hash
            WHERE id = @playerId
            """, new { username, usernameKey = username.ToLowerInvariant(), email, emailKey = FieldRules.EmailKey(email), hash, playerId },
            transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
        return new AddUsernamePasswordResult { Username = username, Email = email, CustomData = customData };
    }

    public async Task<UpdateUserTitleDisplayNameResult> SetDisplayNameAsync(string playerId, UpdateUserTitleDisplayNameRequest request, CancellationToken cancellationToken)
    {
        var name = FieldRules.DisplayName(request.DisplayName);
        await using var connection = await store.OpenAsync(cancellationToken);
        // There is no lookup beforehand: the unique display_name_key decides, so two players
        // asking for one name at once cannot both get it. A single statement needs no transaction
        // of its own.
        try
        {
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE backend_accounts SET display_name = @name, display_name_key = @key WHERE id = @playerId",
                new { name, key = FieldRules.NameKey(name), playerId }, cancellationToken: cancellationToken));
        }
        catch (DbException e) when (AccountQueries.IsUniqueViolation(e))
        {
            throw new BackendException(BackendErrorCodes.NameNotAvailable, $"The display name '{name}' is taken. " + FieldRules.DisplayNameRule);
        }
        // Must follow the update; if it ran earlier, a session check in between could read the old
        // name and remember it again.
        await sessions.ForgetAsync(playerId);
        return new UpdateUserTitleDisplayNameResult { DisplayName = name };
    }

    public async Task<GetAccountInfoResult> GetAccountInfoAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var account = await AccountQueries.RequireAsync(connection, playerId, cancellationToken);
        return new GetAccountInfoResult { AccountInfo = account.ToAccountInfo(own: true) };
    }

    /// <summary>Bans a player until the given time (null: until revoked) and forgets the player's checked tickets.</summary>
    public async Task BanAsync(string playerId, string? reason, int? durationSeconds, CancellationToken cancellationToken)
    {
        var id = FieldRules.PlayerId(playerId);
        // A null duration does not match this pattern and goes on as a ban without an end; zero
        // and negative values are refused.
        if (durationSeconds is <= 0) throw BackendException.Invalid("A ban lasts at least one second.");
        // A duration of 3,600 ends 3,600,000 ms from now. long.MaxValue stands for no end and
        // compares as later than any clock value, so IsBannedAt needs no special case.
        var until = durationSeconds is { } seconds ? time.GetUtcNow().AddSeconds(seconds).ToUnixTimeMilliseconds() : long.MaxValue;
        await using var connection = await store.OpenAsync(cancellationToken);
        // A new ban replaces the end and reason of an earlier one, so it can also shorten it. The
        // row count shows whether the player exists.
        var changed = await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE backend_accounts SET banned_until = @until, ban_reason = @reason WHERE id = @id",
            new { until, reason = FieldRules.Text(reason, "ban reason", 200), id }, cancellationToken: cancellationToken));
        if (changed == 0) throw new BackendException(BackendErrorCodes.AccountNotFound, "No player has this id.");
        await sessions.ForgetAsync(id);
        logger.LogWarning("Player {PlayerId} banned until {Until}", id, until == long.MaxValue ? "revoked" : until.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public async Task RevokeBanAsync(string playerId, CancellationToken cancellationToken)
    {
        var id = FieldRules.PlayerId(playerId);
        await using var connection = await store.OpenAsync(cancellationToken);
        // Also succeeds for a player who is not banned, because the count covers rows matched by
        // id, not values changed.
        var changed = await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE backend_accounts SET banned_until = NULL, ban_reason = NULL WHERE id = @id", new { id }, cancellationToken: cancellationToken));
        if (changed == 0) throw new BackendException(BackendErrorCodes.AccountNotFound, "No player has this id.");
        await sessions.ForgetAsync(id);
    }

    private void CheckTitle(string? titleId)
    {
        if (titleId != settings.TitleId)
            throw new BackendException(BackendErrorCodes.InvalidTitleId, "This back-end serves another title.");
    }

    private void CheckBan(AccountRow account)
    {
        if (account.IsBannedAt(time.GetUtcNow().ToUnixTimeMilliseconds()))
            throw new BackendException(BackendErrorCodes.AccountBanned, "The account is banned.");
    }

    /// <summary>
    /// Counts the attempt on the login's identifier and the client's address before the slow check runs; refused with
    /// <see cref="BackendErrorCodes.TooManyRequests"/> while either is over its limit.
    /// </summary>
    private async Task<LoginAttempt> BeginLoginAsync(string? identifierKey, string? address, CancellationToken cancellationToken)
    {
        var attempt = await throttle.BeginAsync(ThrottleKeys(identifierKey, address), cancellationToken);
        // A set RetryAfter means the attempt was refused. Rounding up keeps the hint from being
        // too early: 12.2 s left is reported as 13.
        if (attempt.RetryAfter is { } left)
            throw new BackendException(BackendErrorCodes.TooManyRequests,
                string.Create(CultureInfo.InvariantCulture, $"Too many failed logins; try again in {Math.Ceiling(left.TotalSeconds)} s."));
        return attempt;
    }

    private void CountCreation(string? address)
    {
        // Null means the creation was counted and may go on; a value is the time to wait. Call
        // this just before creating, since the call itself uses up one of the address's creations.
        if (creations.TryCount(address) is { } wait)
            throw new BackendException(BackendErrorCodes.TooManyRequests,
                string.Create(CultureInfo.InvariantCulture, $"Too many new accounts from this address; try again in {Math.Ceiling(wait.TotalSeconds)} s."));
    }

    /// <summary>
    /// Gives zero to two keys, each with its own limit. A device login with a known address has
    /// two; a social login without an address has none. A per-address limit of zero or less
    /// switches that count off.
    /// </summary>
    private List<ThrottleKey> ThrottleKeys(string? identifierKey, string? address)
    {
        var keys = new List<ThrottleKey>(2);
        if (identifierKey != null) keys.Add(new ThrottleKey(identifierKey, settings.MaxFailedLogins));
        if (address != null && settings.MaxFailedLoginsPerAddress > 0) keys.Add(new ThrottleKey("addr:" + address, settings.MaxFailedLoginsPerAddress));
        return keys;
    }

    private async Task<SocialIdentity> ValidateSocialTokenAsync(string? token, string? address, LoginAttempt? attempt, CancellationToken cancellationToken)
    {
        // Looked up at call time because social sign-in is optional: as a constructor parameter, a
        // missing registration would stop the whole service from being created.
        var social = services.GetService<ISocialAccounts>()
            ?? throw new BackendException(BackendErrorCodes.SocialSignInUnavailable, "Social sign-in is not available on this server.");
        // Malformed tokens are refused before they reach the social service and are not counted as
        // failed logins; only a token that service rejects is.
        if (string.IsNullOrEmpty(token) || token.Length > 512 || token.Any(char.IsControl))
            throw new BackendException(BackendErrorCodes.InvalidSocialToken, "The social access token is not valid.");
        var identity = await social.ValidateAccessTokenAsync(token, cancellationToken);
        if (identity == null)
        {
            // A login already holds an attempt to mark as failed. Linking passes null, so its
            // failure is recorded on the address key, and guessing tokens through either call adds
            // to the same address.
            if (attempt != null) attempt.Failed();
            else throttle.RecordFailure(ThrottleKeys(null, address));
            throw new BackendException(BackendErrorCodes.InvalidSocialToken, "The social access token is not valid or has expired.");
        }
        return identity;
    }

    /// <summary>Creates an account with the given identifying columns; null when one of them was taken meanwhile.</summary>
    private async Task<AccountRow?> CreateAsync(DbConnection connection, string? clientCountry, CancellationToken cancellationToken,
        params (string Column, string? Value)[] identity)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // The configured override wins; the client's claim counts only when the override yields
        // null, and the result may be null too.
        var country = FieldRules.CountryCode(settings.CountryOverride) ?? FieldRules.CountryCode(clientCountry);
        var id = Tokens.NewPlayerId();
        var columns = string.Join(", ", identity.Select(i => i.Column));
        var values = string.Join(", ", identity.Select((_, n) => "@v" + n));
        var args = new DynamicParameters(new { id, now, country });
        for (var n = 0; n < identity.Length; n++) args.Add("v" + n, identity[n].Value);
        try
        {
            await using var turn = await writes.EnterAsync(cancellationToken);
            await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
            // Column names come from this class only; values are parameters.
            await connection.ExecuteAsync(new CommandDefinition(
                $"INSERT INTO backend_accounts (id, created_at, country_code, {columns}) VALUES (@id, @now, @country, {values})",
                args, transaction, cancellationToken: cancellationToken));
            // In the same transaction as the insert, so an account is not committed without its
            // economy data, and a failure here undoes the account as well.
            await economy.InitialiseAsync(connection, transaction, id, country, now, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
        }
        catch (DbException e) when (AccountQueries.IsUniqueViolation(e))
        {
            // The gate and transaction were disposed on leaving the try block, without a commit,
            // so nothing of this attempt remains. The caller then looks up the account that won.
            return null;
        }
        // Read back after the commit, so the caller gets the row as stored, including columns the
        // INSERT did not name.
        return await AccountQueries.ByIdAsync(connection, id, cancellationToken);
    }

    private async Task<LoginResult> StartSessionAsync(DbConnection connection, AccountRow account, bool created, CancellationToken cancellationToken)
    {
        var ticket = await sessions.IssueAsync(account.Id, cancellationToken);
        // Runs after the account row was read, so LastLoginTime in the result is the previous
        // login, not this one; for a new account it is null.
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE backend_accounts SET last_login_at = @now WHERE id = @id",
            new { now = time.GetUtcNow().ToUnixTimeMilliseconds(), id = account.Id }, cancellationToken: cancellationToken));
        return new LoginResult
        {
            PlayerId = account.Id,
            SessionTicket = ticket,
            NewlyCreated = created,
            LastLoginTime = account.LastLoginAt is { } last ? DateTimeOffset.FromUnixTimeMilliseconds(last) : null,
        };
    }

    private static string? Trim(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return null;
        // Control characters go before the length is measured: 103 characters with 5 of them
        // controls leave 98, which fits a limit of 100 uncut.
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length > max ? clean[..max] : clean;
    }

    /// <summary>
    /// FieldRules.AvatarUrl throws on an address it does not accept. A picture is not worth failing
    /// a sign-in for, so that refusal becomes null; other exceptions still pass through.
    /// </summary>
    private static string? SafeAvatar(string? url)
    {
        try
        {
            return string.IsNullOrEmpty(url) ? null : FieldRules.AvatarUrl(url);
        }
        catch (BackendException)
        {
            return null;
        }
    }
}
