/*
 * Runs the social network on top of the database: registration, sign-in, the profile read,
 * friendships and link shares. Sign-in hands out a random token and stores only its hash; later
 * calls turn the token into a TokenOwner through FindTokenAsync, and the methods acting for a
 * player take that owner instead of the token. A share takes two calls, OpenShareAsync and then
 * DecideShareAsync, joined by a stored dialog row. Multi-step writes run in one transaction, which
 * is undone unless it is committed. Only the throttle, the creation gate and the decoy hash live
 * in memory between calls.
 */
using System.Buffers.Text;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts.Social;
using Tallomir.Services.Sessions;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Social;

/// <summary>The account behind a valid access token, with what the token may do.</summary>
public sealed record TokenOwner(string AccountId, string Name, string Email, IReadOnlySet<string> Permissions);

/// <summary>
/// The social network the game signs in with: accounts, access tokens, the graph, friendships and link shares.
/// Refusals are thrown as <see cref="SocialRefusal"/>; the endpoints turn them into error answers.
/// </summary>
public sealed class SocialNetwork(
    IStore store,
    TimeProvider time,
    SocialSettings settings,
    SocialAddresses addresses,
    SocialPasswords passwords,
    ILogger<SocialNetwork> logger,
    ISharedLoginFailures? sharedFailures = null,
    ISharedCreationCounts? sharedCreations = null) : ISocialAccounts
{
    /// <summary>
    /// The four values of a dialog's state column. A dialog starts open and moves once, to
    /// cancelled, posted or expired. The words are stored, so changing one would leave existing
    /// rows unmatched.
    /// </summary>
    private const string OpenState = "open";
    private const string CancelledState = "cancelled";
    private const string PostedState = "posted";
    private const string ExpiredState = "expired";
    private static readonly string[] DefaultFields = ["id", "name"];
    /// <summary>
    /// The field names ReadMe accepts, compared exactly, case included. A name added here is
    /// accepted at once but needs its own line in ReadMe to appear in the answer.
    /// </summary>
    private static readonly HashSet<string> KnownFields = new(StringComparer.Ordinal) { "id", "name", "email", "profile_pic" };

    // A right password clears the e-mail's failures, as people mistype before they get it right.
    private readonly LoginThrottle throttle = new(time, TimeSpan.FromSeconds(settings.FailedSignInWindowSeconds), forgetOnSuccess: true,
        SocialCounts.Failures(sharedFailures));

    // Verifying against this when the e-mail is unknown keeps both answers equally slow.
    private readonly Lazy<string> decoyHash = new(() => passwords.Hash("decoy-password"));

    /// <summary>
    /// Limits registrations per client address and runs the password hashing, which takes its
    /// concurrency limit from the settings.
    /// </summary>
    private readonly CreationGate creations = new(time, settings.AccountsPerAddressPerMinute, settings.ConcurrentCreationHashes,
        SocialCounts.Creations(sharedCreations));

    internal LoginThrottle SignInThrottle => throttle;

    internal CreationGate Creations => creations;

    /// <summary>
    /// Unix seconds, the unit of the time columns written here. Each read asks the clock again, so
    /// methods that compare or store several times take one copy first.
    /// </summary>
    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Registers an account; registrations per client <paramref name="address"/> are limited.</summary>
    public async Task<SocialAccountInfo> RegisterAsync(SocialRegisterRequest request, string? address = null, CancellationToken cancellationToken = default)
    {
        // Input is checked before the registration is counted, so a typing mistake does not use up
        // the address's allowance.
        var name = SocialInput.Name(request.Name);
        var email = SocialInput.Email(request.Email);
        var password = SocialInput.Password(request.Password);
        if (creations.TryCount(address) is { } wait)
            throw new SocialRefusal(StatusCodes.Status429TooManyRequests, SocialErrorCodes.TooManyAttempts,
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Too many new accounts from this address; try again in {Math.Ceiling(wait.TotalSeconds)} s."));
        // Hashing comes after the limit, so refused callers cost no hash, and before the
        // connection is opened, so none is held during the slow work.
        var hash = await creations.HashAsync(() => passwords.Hash(password), cancellationToken);
        var emailKey = SocialInput.EmailKey(email);

        await using var connection = await store.OpenAsync(cancellationToken);
        for (var attempt = 0; ; attempt++)
        {
            // A clash on either the e-mail or the id leaves the row out; the e-mail decides which it was.
            var id = NewSocialId();
            // The insert itself is the uniqueness test: a conflict reports 0 rows instead of an
            // error. Looking for the e-mail first would let two simultaneous registrations both
            // find it free.
            var inserted = await connection.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO social_accounts (id, name, email, email_key, password_hash, created_at)
                VALUES (@id, @name, @email, @emailKey, @hash, @now) ON CONFLICT DO NOTHING
                """,
                new { id, name, email, emailKey, hash, now = Now }, cancellationToken: cancellationToken));
            if (inserted == 1)
            {
                logger.LogInformation("Social account {SocialId} registered", id);
                return new SocialAccountInfo(id, name, email, addresses.PictureOf(id));
            }
            // Nothing was inserted, so either the e-mail or the random id was taken. Only a taken
            // e-mail is the player's concern; otherwise the loop draws another id.
            var emailTaken = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
                "SELECT COUNT(*) FROM social_accounts WHERE email_key = @emailKey", new { emailKey },
                cancellationToken: cancellationToken));
            if (emailTaken > 0)
                throw new SocialRefusal(StatusCodes.Status409Conflict, SocialErrorCodes.EmailTaken,
                    "An account with this e-mail address already exists.");
            // Attempts count from 0, so this gives up after four clashing ids. It is not a
            // SocialRefusal, so Answer lets it through as a server error.
            if (attempt >= 3) throw new InvalidOperationException("Could not pick a free social id.");
        }
    }

    /// <summary>
    /// Checks the credentials under the throttle and issues a token with the asked permissions. The
    /// failure must be recorded before the refusal is thrown, and the token is written only after
    /// the attempt is marked as succeeded.
    /// </summary>
    public async Task<SocialTokenResponse> SignInAsync(SocialSignInRequest request, CancellationToken cancellationToken = default)
    {
        // Checked only for presence and length, not with the registration rules: text that could
        // not be an account's e-mail gets the same answer as a wrong password. The password is not
        // trimmed, as at registration.
        var email = (request.Email ?? "").Trim();
        var password = request.Password ?? "";
        if (email.Length == 0 || email.Length > SocialInput.MaxEmailLength || password.Length > SocialInput.MaxPasswordLength)
            throw SocialInput.Invalid("Enter the e-mail address and the password of your account.");
        // An unknown permission is refused before the throttle is asked, so it does not count as a
        // failed sign-in.
        var permissions = GrantablePermissions(request.Permissions);
        // Must be built like the email_key that RegisterAsync stores, or the lookup finds nothing.
        // It also serves as the throttle key, so changing the letter case does not start a fresh
        // count.
        var key = SocialInput.EmailKey(email);

        using var attempt = await throttle.BeginAsync([new ThrottleKey(key, settings.MaxFailedSignIns)], cancellationToken);
        // The wait is rounded up to whole minutes and is at least 1: 90 seconds reads as 2
        // minutes.
        if (attempt.RetryAfter is { } wait)
            throw new SocialRefusal(StatusCodes.Status429TooManyRequests, SocialErrorCodes.TooManyAttempts,
                $"Too many failed sign-ins. Try again in {Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes))} minutes.");

        await using var connection = await store.OpenAsync(cancellationToken);
        var account = await connection.QuerySingleOrDefaultAsync<AccountRow>(new CommandDefinition(
            "SELECT id AS Id, name AS Name, email AS Email, password_hash AS PasswordHash FROM social_accounts WHERE email_key = @key",
            new { key }, cancellationToken: cancellationToken));
        // Verify must stay on the left of the &&, so that it runs for unknown e-mails too; with
        // the null test first, those would be answered sooner. The null test is still needed in
        // case the password matches the decoy hash.
        var matches = passwords.Verify(password, account?.PasswordHash ?? decoyHash.Value) && account != null;
        if (!matches)
        {
            // The answer is the same for an unknown e-mail and a wrong password, and the log line
            // names neither.
            attempt.Failed();
            logger.LogInformation("Failed social sign-in");
            throw new SocialRefusal(StatusCodes.Status401Unauthorized, SocialErrorCodes.WrongCredentials,
                "Wrong e-mail address or password.");
        }
        attempt.Succeeded();

        // 32 random bytes become 43 URL-safe characters without padding, well within the
        // MaxTokenLength that later lookups accept.
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var now = Now;
        var expiresAt = now + settings.TokenLifetimeSeconds;
        await using (var transaction = await store.BeginWriteAsync(connection, cancellationToken))
        {
            // Clears only this account's expired tokens. Valid ones stay, so a player can be
            // signed in on several devices at once.
            await connection.ExecuteAsync(new CommandDefinition(
                "DELETE FROM social_tokens WHERE account_id = @id AND expires_at <= @now",
                new { id = account!.Id, now }, transaction, cancellationToken: cancellationToken));
            // The row holds the hash, so the response below is the one place where the token
            // itself appears. Permissions are joined by spaces and split again in FindTokenAsync,
            // so a permission name must not contain one.
            await connection.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO social_tokens (token_hash, account_id, permissions, issued_at, expires_at)
                VALUES (@hash, @id, @permissions, @now, @expiresAt)
                """,
                new { hash = HashToken(token), id = account.Id, permissions = string.Join(' ', permissions), now, expiresAt },
                transaction, cancellationToken: cancellationToken));
            await transaction.CommitAsync(cancellationToken);
        }
        return new SocialTokenResponse(token, account.Id, expiresAt, permissions);
    }

    /// <summary>
    /// Deletes the token if it is there and says nothing if it is not, so calling it twice does no
    /// harm.
    /// </summary>
    public async Task RevokeAsync(string? accessToken, CancellationToken cancellationToken = default)
    {
        // Empty or overlong text cannot be an issued token, so it is neither hashed nor looked up.
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > SocialInput.MaxTokenLength) return;
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM social_tokens WHERE token_hash = @hash", new { hash = HashToken(accessToken) },
            cancellationToken: cancellationToken));
    }

    /// <summary>The token's owner, or a refusal with <see cref="SocialErrorCodes.InvalidToken"/>.</summary>
    public async Task<TokenOwner> RequireTokenAsync(string? accessToken, CancellationToken cancellationToken = default) =>
        await FindTokenAsync(accessToken, cancellationToken)
        ?? throw new SocialRefusal(StatusCodes.Status401Unauthorized, SocialErrorCodes.InvalidToken,
            string.IsNullOrEmpty(accessToken) ? "An access token is required." : "The access token is invalid or has expired.");

    /// <summary>The graph read of the token's own profile: the asked fields that the token may see.</summary>
    public Dictionary<string, string> ReadMe(TokenOwner owner, string? fields)
    {
        // Missing or blank fields mean id and name. A value with only commas leaves an empty list,
        // and the answer is then just the id.
        var asked = string.IsNullOrWhiteSpace(fields)
            ? DefaultFields
            : fields.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // With four known names at most eight may be asked for, which leaves room for repeats but
        // bounds the work.
        if (asked.Length > KnownFields.Count * 2) throw SocialInput.Invalid("Too many fields.");
        foreach (var field in asked)
            if (!KnownFields.Contains(field))
                throw SocialInput.Invalid($"Unknown field '{(field.Length > 32 ? field[..32] : field)}'.");

        // The id always comes along; the e-mail address only for a token that was granted it.
        var answer = new Dictionary<string, string>(StringComparer.Ordinal) { ["id"] = owner.AccountId };
        if (asked.Contains("name")) answer["name"] = owner.Name;
        // Without the permission the field is left out rather than refused, so callers must expect
        // it to be missing.
        if (asked.Contains("email") && owner.Permissions.Contains(SocialPermissions.Email)) answer["email"] = owner.Email;
        if (asked.Contains("profile_pic")) answer["profile_pic"] = addresses.PictureOf(owner.AccountId);
        return answer;
    }

    /// <summary>
    /// Asks for a friendship: the two become friends once both have asked, never on one side's word alone.
    /// </summary>
    public async Task<SocialFriendAdded> AddFriendAsync(TokenOwner owner, string? friendId, CancellationToken cancellationToken = default)
    {
        // Rejects null too, which is why friendId can be used with ! further down.
        if (!SocialInput.IsSocialId(friendId)) throw SocialInput.Invalid("The friend's id is not valid.");
        if (friendId == owner.AccountId) throw SocialInput.Invalid("You cannot befriend yourself.");
        await using var connection = await store.OpenAsync(cancellationToken);
        // One transaction spans the checks and the writes, so the request and the friendship
        // change together. The early exits below leave without a commit and have written nothing.
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        var exists = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM social_accounts WHERE id = @friendId", new { friendId }, transaction,
            cancellationToken: cancellationToken));
        if (exists == 0) throw new SocialRefusal(StatusCodes.Status404NotFound, SocialErrorCodes.NotFound, "No such account.");
        var already = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM social_friendships WHERE account_id = @me AND friend_id = @friendId",
            new { me = owner.AccountId, friendId }, transaction, cancellationToken: cancellationToken));
        // Asking again once they are friends changes nothing and reports that no friend was added.
        if (already > 0) return new SocialFriendAdded(false);
        // Deleting the other side's request also tests for it: one row gone means they had asked.
        // When A asks B, no row is found and A's request is stored; when B then asks A, that
        // request is removed and the friendship is made.
        var askedBack = await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM social_friend_requests WHERE account_id = @friendId AND friend_id = @me",
            new { me = owner.AccountId, friendId }, transaction, cancellationToken: cancellationToken));
        if (askedBack == 0)
        {
            // The conflict clause makes a repeated request harmless; it stays pending.
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO social_friend_requests (account_id, friend_id, created_at) VALUES (@me, @friendId, @now) ON CONFLICT DO NOTHING",
                new { me = owner.AccountId, friendId, now = Now }, transaction, cancellationToken: cancellationToken));
            await transaction.CommitAsync(cancellationToken);
            return new SocialFriendAdded(false, Pending: true);
        }
        // A friendship is stored as two rows, one per direction, because the friend queries look
        // only at account_id. Code that removes a friendship must delete both.
        foreach (var (a, b) in new[] { (owner.AccountId, friendId!), (friendId!, owner.AccountId) })
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO social_friendships (account_id, friend_id, created_at) VALUES (@a, @b, @now) ON CONFLICT DO NOTHING",
                new { a, b, now = Now }, transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
        return new SocialFriendAdded(true);
    }

    public async Task<SocialFriendList> ListFriendsAsync(TokenOwner owner, CancellationToken cancellationToken = default)
    {
        // The permission comes from the token, so a token issued without it stays refused until
        // the player signs in again asking for it.
        if (!owner.Permissions.Contains(SocialPermissions.UserFriends))
            throw new SocialRefusal(StatusCodes.Status403Forbidden, SocialErrorCodes.PermissionMissing,
                "Listing friends needs the user_friends permission.");
        await using var connection = await store.OpenAsync(cancellationToken);
        // Tuple elements are filled by column position, not by name, so the SELECT must keep id
        // before name. Sorting by id as well gives friends with equal names a fixed order.
        var rows = await connection.QueryAsync<(string Id, string Name)>(new CommandDefinition(
            """
            SELECT a.id, a.name FROM social_friendships f JOIN social_accounts a ON a.id = f.friend_id
            WHERE f.account_id = @id ORDER BY a.name, a.id
            """,
            new { id = owner.AccountId }, cancellationToken: cancellationToken));
        return new SocialFriendList(rows.Select(r => new SocialFriend(r.Id, r.Name, addresses.PictureOf(r.Id))).ToList());
    }

    public async Task<bool> AccountExistsAsync(string socialId, CancellationToken cancellationToken = default)
    {
        // A malformed id is simply not found, without a query; the picture endpoint answers both
        // cases with 404.
        if (!SocialInput.IsSocialId(socialId)) return false;
        await using var connection = await store.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM social_accounts WHERE id = @socialId", new { socialId },
            cancellationToken: cancellationToken)) > 0;
    }

    /// <summary>Opens a share dialog for a link; the player then posts or cancels it with <see cref="DecideShareAsync"/>.</summary>
    public async Task<ShareDialogInfo> OpenShareAsync(TokenOwner owner, ShareLinkRequest request, CancellationToken cancellationToken = default)
    {
        var link = SocialInput.Address(request.Link, "shared link", optional: false);
        var title = SocialInput.Text(request.Title, "title", SocialInput.MaxTitleLength, multiline: false);
        var description = SocialInput.Text(request.Description, "description", SocialInput.MaxDescriptionLength, multiline: true);
        var picture = SocialInput.Address(request.Picture, "picture address", optional: true);
        // 16 random bytes give 32 lowercase hex characters, exactly the longest id that IsDialogId
        // accepts.
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var now = Now;
        var expiresAt = now + settings.ShareDialogSeconds;

        await using var connection = await store.OpenAsync(cancellationToken);
        // The clean-up and the insert commit together, so a failed insert does not cost the player
        // older dialogs.
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        // Dialogs that ended without a post are of no more use, and the oldest open ones give way: what one token
        // can make the network keep stays small.
        await connection.ExecuteAsync(new CommandDefinition(
            """
            DELETE FROM social_share_dialogs WHERE account_id = @account AND (state IN (@cancelled, @expired) OR (state = @open AND expires_at <= @now))
            """,
            new { account = owner.AccountId, cancelled = CancelledState, expired = ExpiredState, open = OpenState, now },
            transaction, cancellationToken: cancellationToken));
        // Keeps the newest open dialogs up to one less than the limit, since the insert below adds
        // one: with a limit of 5, four stay. SQLite allows OFFSET only after LIMIT, where -1 means
        // no limit; for the other store the LIMIT part is cut out. The Replace searches for that
        // exact text, so edit both together.
        await connection.ExecuteAsync(new CommandDefinition(
            """
            DELETE FROM social_share_dialogs WHERE id IN (
                SELECT id FROM social_share_dialogs WHERE account_id = @account AND state = @open
                ORDER BY opened_at DESC, id LIMIT -1 OFFSET @keep)
            """.Replace("LIMIT -1 OFFSET @keep", store.Kind == StoreKind.Sqlite ? "LIMIT -1 OFFSET @keep" : "OFFSET @keep", StringComparison.Ordinal),
            new { account = owner.AccountId, open = OpenState, keep = settings.MaxOpenShareDialogs - 1 },
            transaction, cancellationToken: cancellationToken));
        // The checked link and texts are stored now, and the later post takes its link from this
        // row, not from the deciding request.
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO social_share_dialogs (id, account_id, link, title, description, picture, opened_at, expires_at, state)
            VALUES (@id, @account, @link, @title, @description, @picture, @now, @expiresAt, @state)
            """,
            new { id, account = owner.AccountId, link, title, description, picture, now, expiresAt, state = OpenState },
            transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
        // Returns the cleaned values, so the player sees what will be used. The audiences offered
        // here are choices that DecideShareAsync checks again.
        return new ShareDialogInfo(id, link, title, description, picture, owner.Name,
            [ShareAudience.Public, ShareAudience.Friends, ShareAudience.OnlyMe], expiresAt);
    }

    /// <summary>
    /// Closes a share dialog as the player decided. A post reports its id only when the token may publish and
    /// someone besides the sharer can see it; a post to the sharer alone, or by an app without that right, has none.
    /// </summary>
    public async Task<ShareOutcome> DecideShareAsync(TokenOwner owner, string dialogId, ShareDecisionRequest decision, CancellationToken cancellationToken = default)
    {
        // A malformed id gets the same 404 as an unknown dialog.
        if (!SocialInput.IsDialogId(dialogId))
            throw new SocialRefusal(StatusCodes.Status404NotFound, SocialErrorCodes.NotFound, "No such share dialog.");
        var post = decision.Action switch
        {
            ShareDecisionRequest.Actions.Post => true,
            ShareDecisionRequest.Actions.Cancel => false,
            _ => throw SocialInput.Invalid("The action is either post or cancel."),
        };
        // A missing or empty audience means friends. It is checked for a cancel as well, so a
        // cancel with an unknown audience is refused and the dialog stays open.
        var audience = string.IsNullOrEmpty(decision.Audience) ? ShareAudience.Friends : decision.Audience;
        if (!ShareAudience.All.Contains(audience)) throw SocialInput.Invalid("The audience is public, friends or only_me.");
        var message = SocialInput.Text(decision.Message, "message", SocialInput.MaxMessageLength, multiline: true);
        var now = Now;

        await using var connection = await store.OpenAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        // Matching the account as well as the id makes another player's dialog look as if it did
        // not exist.
        var dialog = await connection.QuerySingleOrDefaultAsync<DialogRow>(new CommandDefinition(
            "SELECT link AS Link, state AS State, expires_at AS ExpiresAt FROM social_share_dialogs WHERE id = @dialogId AND account_id = @account",
            new { dialogId, account = owner.AccountId }, transaction, cancellationToken: cancellationToken));
        if (dialog == null)
            throw new SocialRefusal(StatusCodes.Status404NotFound, SocialErrorCodes.NotFound, "No such share dialog.");
        // Stops a second decision: once posted, cancelled or expired, the dialog answers 410.
        if (dialog.State != OpenState)
            throw new SocialRefusal(StatusCodes.Status410Gone, SocialErrorCodes.DialogClosed, "This share dialog is already closed.");
        // The exact second of expiry already counts as expired, the same rule as the clean-up in
        // OpenShareAsync.
        if (dialog.ExpiresAt <= now)
        {
            await Close(connection, transaction, dialogId, ExpiredState, now, cancellationToken);
            // The commit must come before the throw, because leaving without it would undo the
            // change to expired.
            await transaction.CommitAsync(cancellationToken);
            throw new SocialRefusal(StatusCodes.Status410Gone, SocialErrorCodes.DialogClosed, "This share dialog has expired.");
        }

        if (!post)
        {
            await Close(connection, transaction, dialogId, CancelledState, now, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return new ShareOutcome(Cancelled: true, Posted: false, PostId: null);
        }

        var postId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        // Decides only whether the caller learns the post's id; the post is stored either way. A
        // post for friends from a token without the publish permission is therefore saved, but its
        // PostId is null.
        var reported = owner.Permissions.Contains(SocialPermissions.PublishActions) && audience != ShareAudience.OnlyMe;
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO social_posts (id, account_id, dialog_id, link, message, audience, id_reported, created_at)
            VALUES (@postId, @account, @dialogId, @link, @message, @audience, @reported, @now)
            """,
            new { postId, account = owner.AccountId, dialogId, link = dialog.Link, message, audience, reported = reported ? 1 : 0, now },
            transaction, cancellationToken: cancellationToken));
        // Closed in the same transaction as the post, so there is no post whose dialog is still
        // open, nor a posted dialog without its post.
        await Close(connection, transaction, dialogId, PostedState, now, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        // The reported id is the account id, an underscore and the 16 hex characters of the post,
        // while the table stores only the last part.
        return new ShareOutcome(Cancelled: false, Posted: true, PostId: reported ? owner.AccountId + "_" + postId : null);
    }

    /// <summary>
    /// The counterpart of RequireTokenAsync for callers that want null instead of an exception when
    /// the token is not valid. The e-mail is null when the token lacks that permission, so null
    /// does not mean that the account has none.
    /// </summary>
    public async Task<SocialIdentity?> ValidateAccessTokenAsync(string accessToken, CancellationToken cancellationToken = default)
    {
        var owner = await FindTokenAsync(accessToken, cancellationToken);
        return owner == null
            ? null
            : new SocialIdentity(owner.AccountId, owner.Name,
                owner.Permissions.Contains(SocialPermissions.Email) ? owner.Email : null,
                addresses.PictureOf(owner.AccountId));
    }

    public async Task<IReadOnlyList<string>> GetFriendIdsAsync(string socialId, CancellationToken cancellationToken = default)
    {
        // A malformed id gives an empty list, as does an account without friends, so the result
        // does not show whether the account exists.
        if (!SocialInput.IsSocialId(socialId)) return [];
        await using var connection = await store.OpenAsync(cancellationToken);
        return (await connection.QueryAsync<string>(new CommandDefinition(
            "SELECT friend_id FROM social_friendships WHERE account_id = @socialId ORDER BY friend_id",
            new { socialId }, cancellationToken: cancellationToken))).ToList();
    }

    /// <summary>
    /// The one lookup behind RequireTokenAsync and ValidateAccessTokenAsync. It hashes the given
    /// token and searches for the hash; unknown, expired and malformed tokens all give null.
    /// </summary>
    private async Task<TokenOwner?> FindTokenAsync(string? accessToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > SocialInput.MaxTokenLength) return null;
        await using var connection = await store.OpenAsync(cancellationToken);
        // A token is valid only while expires_at is later than now, the exact opposite of the
        // clean-up in SignInAsync, so no row is both valid and due for deletion. Name and e-mail
        // come from the account at each call, but the permissions are those fixed at sign-in.
        var row = await connection.QuerySingleOrDefaultAsync<TokenRow>(new CommandDefinition(
            """
            SELECT a.id AS Id, a.name AS Name, a.email AS Email, t.permissions AS Permissions
            FROM social_tokens t JOIN social_accounts a ON a.id = t.account_id
            WHERE t.token_hash = @hash AND t.expires_at > @now
            """,
            new { hash = HashToken(accessToken), now = Now }, cancellationToken: cancellationToken));
        return row == null
            ? null
            : new TokenOwner(row.Id, row.Name, row.Email,
                row.Permissions.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal));
    }

    /// <summary>
    /// Builds the list a token is granted: the public profile first, whether asked for or not, then
    /// each asked permission once, in the order asked. Asking for email twice gives the public
    /// profile and email. One unknown name refuses the whole sign-in.
    /// </summary>
    private static List<string> GrantablePermissions(IReadOnlyList<string>? asked)
    {
        var granted = new List<string> { SocialPermissions.PublicProfile };
        foreach (var permission in asked ?? [])
        {
            if (!SocialPermissions.All.Contains(permission ?? ""))
                throw SocialInput.Invalid($"Unknown permission '{(permission is { Length: > 32 } ? permission[..32] : permission)}'.");
            if (!granted.Contains(permission!)) granted.Add(permission!);
        }
        return granted;
    }

    /// <summary>
    /// Writes the final state and time inside the caller's transaction without committing. It does
    /// not look at the current state, so callers must first have read the dialog as open and as the
    /// owner's.
    /// </summary>
    private static Task Close(DbConnection connection, DbTransaction transaction, string dialogId, string state, long now, CancellationToken cancellationToken) =>
        connection.ExecuteAsync(new CommandDefinition(
            "UPDATE social_share_dialogs SET state = @state, closed_at = @now WHERE id = @dialogId",
            new { state, now, dialogId }, transaction, cancellationToken: cancellationToken));

    /// <summary>
    /// Issuing, finding and revoking tokens all go through this, so a change here would make every
    /// stored token unfindable. The hash has no salt because rows are found by comparing it for
    /// equality.
    /// </summary>
    private static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string NewSocialId()
    {
        // Sixteen digits, never starting with 0: it reads like the ids players know from social networks.
        var value = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) % 9_000_000_000_000_000UL + 1_000_000_000_000_000UL;
        // The remainder is below 9 * 10^15, so ids run from 1000000000000000 to 9999999999999999.
        // Plain digits are what IsSocialId demands.
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Dapper fills these row classes by matching column aliases to property names, so an alias in
    /// the query and its property must be renamed together; an unmatched property silently keeps
    /// its default.
    /// </summary>
    private sealed class AccountRow
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public string Email { get; set; } = "";
        public string PasswordHash { get; set; } = "";
    }

    private sealed class TokenRow
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public string Email { get; set; } = "";
        /// <summary>
        /// The space-separated list as stored; FindTokenAsync turns it into a set.
        /// </summary>
        public string Permissions { get; set; } = "";
    }

    private sealed class DialogRow
    {
        public string Link { get; set; } = "";
        public string State { get; set; } = "";
        /// <summary>
        /// Unix seconds, compared with Now.
        /// </summary>
        public long ExpiresAt { get; set; }
    }
}
