using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Contracts.Social;

namespace Tallomir.Game.Backend;

public sealed partial class userManagerPlayfab
{
    private const string LoginErrorFallback = "Could not log in.";

    /// <summary>
    /// Logs in with what this device knows, in this order: e-mail and password, the social network, the device
    /// account. The callback hears the display name, or none when the device has no account yet.
    /// </summary>
    public void AutoLogin(Action<string?>? callback)
    {
        if (Prefs.GetInt(PlayerKeys.loggedIn) == 1 && !string.IsNullOrEmpty(playerEmail) && !string.IsNullOrEmpty(playerPassword))
            Login(playerEmail, playerPassword, name => callback?.Invoke(name));
        else if (Prefs.GetInt(PlayerKeys.isFacebookUser) == 1)
            LoginWithFacebook(name => callback?.Invoke(name), false);
        else if (Prefs.GetInt(PlayerKeys.registered) == 1)
            LoginWithDeviceID(GetGenerateGuestP(), name => callback?.Invoke(name));
        else
        {
            // No account on this device: the screens offer registration.
            displayName = "";
            callback?.Invoke(null);
        }
    }

    /// <summary>E-mail login; the callback hears the display name once the player's data are loaded.</summary>
    public void Login(string email, string password, Action<string>? callback)
    {
        ShowLoading();
        Client.LoginWithEmailAddress(new LoginWithEmailAddressRequest { TitleId = TitleId, Email = email ?? "", Password = password ?? "" }, result =>
        {
            playerPassword = password ?? "";
            playerID = result.PlayerId;
            Prefs.SetInt(PlayerKeys.loggedIn, 1);
            LoadRegisteredUserAndGameData(playerID, () =>
            {
                callback?.Invoke(displayName);
                HideLoading();
            });
        }, LoginRefused);
    }

    /// <summary>
    /// Logs in to this device's account, which the back-end opens only with the device's guest password; the
    /// account must also carry the matching guest mark. No account is made here.
    /// </summary>
    public void LoginWithDeviceID(string inputPassword, Action<string>? callback)
    {
        ShowLoading();
        Client.LoginWithDevice(DeviceLogin(inputPassword, create: false), result =>
        {
            Client.GetUserData(new GetUserDataRequest { Keys = [PlayerKeys.Guest] }, data =>
            {
                var stored = data.Data.TryGetValue(PlayerKeys.Guest, out var item) ? item.Value : "";
                if (!GuestMarkMatches(stored, inputPassword))
                {
                    OnError(Localized(c => c.LoginErrorKey, LoginErrorFallback), 0);
                    return;
                }
                playerPassword = inputPassword;
                playerID = result.PlayerId;
                LoadRegisteredUserAndGameData(playerID, () =>
                {
                    callback?.Invoke(displayName);
                    HideLoading();
                });
            }, OnError);
        }, LoginRefused);
    }

    /// <summary>
    /// Makes this device's account (or finds it again) and writes its first data. The registration screens then
    /// set the display name.
    /// </summary>
    public void GuestRegister(Action? callback)
    {
        ShowLoading();
        var guestPassword = GetGenerateGuestP();
        Client.LoginWithDevice(DeviceLogin(guestPassword, create: true), result =>
        {
            playerID = result.PlayerId;
            if (result.NewlyCreated)
            {
                WriteFirstGuestData(result.PlayerId, guestPassword, callback);
                return;
            }
            Client.GetUserData(new GetUserDataRequest { Keys = [PlayerKeys.Guest] }, data =>
            {
                if (data.Data.TryGetValue(PlayerKeys.Guest, out var item) && !string.IsNullOrEmpty(item.Value))
                    OnError(Localized(c => c.LoginErrorKey, LoginErrorFallback), 0);
                else
                    WriteFirstGuestData(result.PlayerId, guestPassword, callback);
            }, OnError);
        }, OnError);
    }

    /// <summary>
    /// The picture a new account starts with: the configured one when the settings name one, otherwise one of the
    /// built-in avatars drawn for this account, so that new players do not all look alike.
    /// </summary>
    public static string FirstAvatarUrl(string? configured) =>
        string.IsNullOrWhiteSpace(configured) ? Presentation.AvatarManager.GetRandomAvatarUrl() : configured.Trim();

    /// <summary>The first data of a new device account: guest mark, country, zero records, the first avatar.</summary>
    public void WriteFirstGuestData(string id, string guestPassword, Action? callback)
    {
        Client.GetPlayerProfile(new GetPlayerProfileRequest(), profile =>
        {
            var locations = profile.PlayerProfile.Locations;
            if (locations is { Count: > 0 }) userCountryCode = locations[0].CountryCode;
            Client.UpdateUserData(new UpdateUserDataRequest
            {
                Data = new() { [PlayerKeys.Guest] = GuestMark(guestPassword), [PlayerKeys.country] = userCountryCode ?? "" },
                Permission = UserDataPermissions.Private,
            }, _ =>
            {
                Credentials.Set(PlayerKeys.password, guestPassword);
                playerID = id;
                Prefs.SetInt(PlayerKeys.registered, 1);
                Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
                {
                    Statistics = [new StatisticValue { StatisticName = PlayerKeys.wins }, new StatisticValue { StatisticName = PlayerKeys.loses }],
                }, null, error => Log("The first records were not written: " + error.GenerateErrorReport()));
                var firstAvatar = FirstAvatarUrl(Settings.DefaultAvatar);
                // Shown at once: the data load that follows may read the profile before the new address is in it.
                avatarUrl = firstAvatar;
                Client.UpdateAvatarUrl(new UpdateAvatarUrlRequest { ImageUrl = firstAvatar }, null,
                    error => Log("The first avatar was not set: " + error.GenerateErrorReport()));
                callback?.Invoke();
                HideLoading();
            }, OnError);
        }, error =>
        {
            // The flow ends here without a message; the indicator must not stay up over the screen.
            Log("The new account's profile could not be read: " + error.GenerateErrorReport());
            HideLoading();
        });
    }

    /// <summary>
    /// Social-network login. A token the SDK still holds is tried first; when the back-end refuses it (or there is
    /// none) the player signs in in the game's sign-in window. <paramref name="register"/> makes the account when
    /// the social account has none yet.
    /// </summary>
    public void LoginWithFacebook(Action<string>? callback, bool register)
    {
        ShowLoading();
        var social = Social;
        if (social.IsLoggedIn && !invalidfacetoken && social.CurrentAccessToken is { } token)
        {
            Client.LoginWithSocialAccount(SocialLogin(token.TokenString, register), result => SocialLoginDone(result, callback), error =>
            {
                if (error.Error == BackendErrorCodes.AccountBanned)
                {
                    OnError(Localized(c => c.BanMessageKey, error.ErrorMessage), 0);
                    return;
                }
                // A refused or stale token, or no account for it yet: the player signs in again.
                if (error.Error == BackendErrorCodes.InvalidSocialToken) invalidfacetoken = true;
                Log("The stored social token did not log in: " + error.GenerateErrorReport());
                HideLoading();
                InteractiveSocialLogin(callback, register);
            });
            return;
        }
        InteractiveSocialLogin(callback, register);
    }

    private void InteractiveSocialLogin(Action<string>? callback, bool register)
    {
        invalidfacetoken = false;
        ShowLoading();
        Social.LogInWithReadPermissions([SocialPermissions.Email, SocialPermissions.UserPhotos], signIn =>
        {
            if (!signIn.Succeeded)
            {
                OnError(Localized(c => c.FBLoginErrorKey, signIn.Error ?? "Signing in with the social network did not finish."), 0);
                HideLoading();
                return;
            }
            Client.LoginWithSocialAccount(SocialLogin(signIn.AccessToken!.TokenString, register), result => SocialLoginDone(result, callback), error =>
            {
                if (error.GenerateErrorReport().Contains("InvalidParams", StringComparison.Ordinal))
                    OnError(Localized(c => c.InvalidParamsKey, error.ErrorMessage), 0);
                else if (error.Error == BackendErrorCodes.AccountBanned)
                    OnError(Localized(c => c.BanMessageKey, error.ErrorMessage), 0);
                else
                    OnError(error);
                HideLoading();
            });
        });
    }

    private void SocialLoginDone(LoginResult result, Action<string>? callback)
    {
        playerID = result.PlayerId;
        Prefs.SetInt(PlayerKeys.isFacebookUser, 1);
        LoadRegisteredUserAndGameData(playerID, () =>
        {
            callback?.Invoke(displayName);
            HideLoading();
        });
    }

    /// <summary>
    /// Links the social network to the signed-in account (moving the link from another player if the social account
    /// had one). The callback always answers: true when this account is now linked.
    /// </summary>
    public void LinkAccountWithFacebook(Action<bool>? callback)
    {
        Social.LogInWithReadPermissions(
            [SocialPermissions.Email, SocialPermissions.PublicProfile, SocialPermissions.Email, SocialPermissions.UserFriends, SocialPermissions.UserPhotos],
            signIn =>
            {
                ShowLoading();
                if (!signIn.Succeeded || string.IsNullOrEmpty(signIn.AccessToken?.TokenString))
                {
                    callback?.Invoke(false);
                    HideLoading();
                    return;
                }
                Social.Api("/me?fields=name,email,profile_pic", me =>
                {
                    if (me.Error == null && me.Values.TryGetValue("email", out var email) && !string.IsNullOrEmpty(email))
                        Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { [PlayerKeys.FBEmail] = email }, Permission = UserDataPermissions.Private },
                            null, error => Log("The social e-mail was not recorded: " + error.GenerateErrorReport()));
                });
                Client.LinkSocialAccount(new LinkSocialAccountRequest { AccessToken = signIn.AccessToken!.TokenString, ForceLink = true }, _ =>
                {
                    Prefs.SetInt(PlayerKeys.isFacebookUser, 1);
                    if (!string.IsNullOrEmpty(signIn.UserId))
                    {
                        avatarUrl = Settings.ProfilePicture(signIn.UserId);
                        fbImageUrl = avatarUrl;
                        Prefs.SetString(FbAvatarKey, fbImageUrl);
                        Client.UpdateAvatarUrl(new UpdateAvatarUrlRequest { ImageUrl = avatarUrl }, null,
                            error => Log("The linked avatar was not set: " + error.GenerateErrorReport()));
                    }
                    UpdateHeigherScoresInfo(null);
                    callback?.Invoke(true);
                    HideLoading();
                }, error =>
                {
                    if (error.Error is BackendErrorCodes.AccountAlreadyLinked or BackendErrorCodes.LinkedAccountAlreadyClaimed)
                    {
                        LoginWithFacebook(_ =>
                        {
                            callback?.Invoke(false);
                            HideLoading();
                        }, false);
                        return;
                    }
                    callback?.Invoke(false);
                    HideLoading();
                    OnError(error);
                });
            });
    }

    /// <summary>Adds an e-mail address and password to the account; the next automatic login uses them.</summary>
    public void UpdateInfoEmailPassword(string email, string password, Action? callback)
    {
        ShowLoading();
        playerPassword = password ?? "";
        Client.AddUsernamePassword(new AddUsernamePasswordRequest { Username = playerID, Email = email ?? "", Password = password ?? "", CustomData = email }, result =>
        {
            playerEmail = string.IsNullOrEmpty(result.CustomData) ? result.Email : result.CustomData;
            Prefs.SetInt(PlayerKeys.loggedIn, 1);
            Prefs.SetString(PlayerKeys.email, playerEmail);
            Credentials.Set(PlayerKeys.password, password ?? "");
            playerPassword = "";
            callback?.Invoke();
            HideLoading();
        }, error =>
        {
            playerPassword = "";
            OnError(error);
        });
    }

    /// <summary>Sets the display name; on success the player's data are loaded again and then the callback runs.</summary>
    public void SetUserDisplayName(string inputDisplayName, Action? callback)
    {
        ShowLoading();
        Client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = inputDisplayName ?? "" }, result =>
        {
            if (string.IsNullOrEmpty(result.DisplayName))
            {
                OnError(Localized(c => c.InvalidParamsKey, "The display name is not valid."), 0);
                return;
            }
            displayName = result.DisplayName;
            Prefs.SetString(PlayerKeys.displayname, displayName);
            HideLoading();
            LoadRegisteredUserAndGameData(playerID, callback);
        }, error =>
        {
            // An unreachable back-end has not refused the name; say what happened instead.
            if (error.IsConnectionError) OnError(error);
            else OnError(Localized(c => c.UsernameTakenKey, error.ErrorMessage), 0);
        });
    }

    /// <summary>Asks for the password-recovery mail; the outcome is posted as a message.</summary>
    public void ResetPassword(string email)
    {
        ShowLoading();
        Client.SendAccountRecoveryEmail(new SendAccountRecoveryEmailRequest { TitleId = TitleId, Email = email ?? "" },
            _ => OnError(Localized(c => c.RecoverEmailSentKey, "A mail to reset the password is on its way."), 0),
            OnError);
    }

    public bool PlayerHasEmail() => !string.IsNullOrEmpty(playerEmail);

    /// <summary>The device id of every device login: the device's identifier and the local time it was first needed.</summary>
    public string GetGenerateGameStamp()
    {
        var stamp = Prefs.GetString(PlayerKeys.GameStamp);
        if (!string.IsNullOrEmpty(stamp)) return stamp;
        stamp = PlatformInfo.DeviceUniqueIdentifier + Time.Now.ToString("yyyyMMddhhmmss", CultureInfo.InvariantCulture);
        Prefs.SetString(PlayerKeys.GameStamp, stamp);
        Prefs.Save();
        return stamp;
    }

    /// <summary>
    /// The secret the device account opens with: the stored account password, else the stored guest password,
    /// else a new random one (kept in the protected storage).
    /// </summary>
    public string GetGenerateGuestP()
    {
        var password = Credentials.Get(PlayerKeys.password);
        if (!string.IsNullOrEmpty(password)) return password;
        var guest = Credentials.Get(PlayerKeys.Guest);
        if (!string.IsNullOrEmpty(guest)) return guest;
        guest = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Credentials.Set(PlayerKeys.Guest, guest);
        return guest;
    }

    /// <summary>
    /// What the account's "ThisIsGuest" item holds: a digest of the guest password, so the secret itself is kept
    /// nowhere but on the device (the back-end checks the secret against its own hash at every device login).
    /// </summary>
    internal static string GuestMark(string guestPassword) =>
        "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(guestPassword ?? "")));

    internal static bool GuestMarkMatches(string? stored, string inputPassword) =>
        !string.IsNullOrEmpty(stored) && CryptographicOperations.FixedTimeEquals(
            Encoding.UTF8.GetBytes(stored), Encoding.UTF8.GetBytes(GuestMark(inputPassword)));

    private LoginWithDeviceRequest DeviceLogin(string secret, bool create) => new()
    {
        TitleId = TitleId,
        DeviceId = GetGenerateGameStamp(),
        DeviceName = PlatformInfo.DeviceModel,
        DeviceSecret = secret,
        CreateAccount = create,
        CountryCode = create ? DeviceCountry() : null,
    };

    private LoginWithSocialAccountRequest SocialLogin(string token, bool register) => new()
    {
        TitleId = TitleId,
        AccessToken = token,
        CreateAccount = register,
        CountryCode = register ? DeviceCountry() : null,
    };

    /// <summary>The country a new account starts with: the setting, else the machine's region.</summary>
    private static string? DeviceCountry()
    {
        if (Settings.Country.Length == 2) return Settings.Country;
        try
        {
            var region = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return region.Length == 2 && region != "IV" ? region : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A refused login: the ban text, the connection text, or the login-error text.</summary>
    private void LoginRefused(BackendError error)
    {
        if (error.Error == BackendErrorCodes.AccountBanned) OnError(Localized(c => c.BanMessageKey, error.ErrorMessage), 0);
        // An unreachable back-end has not refused anything: the connection text says what happened.
        else if (error.IsConnectionError) OnError(error);
        else OnError(Localized(c => c.LoginErrorKey, error.ErrorMessage), 0);
    }
}
