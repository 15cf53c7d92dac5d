namespace Tallomir.Services.Contracts.Backend;

/// <summary>Device login, checked with the device's secret; creates the account when asked and none exists.</summary>
public sealed record LoginWithDeviceRequest
{
    public string? TitleId { get; init; }
    public string DeviceId { get; init; } = "";
    public string? DeviceName { get; init; }
    public string DeviceSecret { get; init; } = "";
    public bool CreateAccount { get; init; }

    /// <summary>Two-letter region of the device; the new account's country unless the service overrides it.</summary>
    public string? CountryCode { get; init; }
}

public sealed record LoginWithEmailAddressRequest
{
    public string? TitleId { get; init; }
    public string Email { get; init; } = "";
    public string Password { get; init; } = "";
}

/// <summary>Login with an access token of the social sign-in provider.</summary>
public sealed record LoginWithSocialAccountRequest
{
    public string? TitleId { get; init; }
    public string AccessToken { get; init; } = "";
    public bool CreateAccount { get; init; }
    public string? CountryCode { get; init; }
}

public sealed record LoginResult
{
    public string PlayerId { get; init; } = "";
    public string SessionTicket { get; init; } = "";
    public bool NewlyCreated { get; init; }
    public DateTimeOffset? LastLoginTime { get; init; }
}

/// <summary>Links a social account to the current player; <see cref="ForceLink"/> moves it from another player.</summary>
public sealed record LinkSocialAccountRequest
{
    public string AccessToken { get; init; } = "";
    public bool ForceLink { get; init; }
}

public sealed record LinkSocialAccountResult
{
    public string SocialId { get; init; } = "";
}

/// <summary>Adds a user name, e-mail and password to the current account. <see cref="CustomData"/> comes back as sent.</summary>
public sealed record AddUsernamePasswordRequest
{
    public string Username { get; init; } = "";
    public string Email { get; init; } = "";
    public string Password { get; init; } = "";
    public string? CustomData { get; init; }
}

public sealed record AddUsernamePasswordResult
{
    public string Username { get; init; } = "";
    public string Email { get; init; } = "";
    public string? CustomData { get; init; }
}

public sealed record UpdateUserTitleDisplayNameRequest
{
    public string DisplayName { get; init; } = "";
}

public sealed record UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; init; } = "";
}

/// <summary>Asks for the recovery mail with a one-time link to the password-reset page.</summary>
public sealed record SendAccountRecoveryEmailRequest
{
    public string? TitleId { get; init; }
    public string Email { get; init; } = "";
}

public sealed record GetAccountInfoRequest;

public sealed record GetAccountInfoResult
{
    public UserAccountInfo AccountInfo { get; init; } = new();
}

public sealed record UserAccountInfo
{
    public string PlayerId { get; init; } = "";
    public DateTimeOffset Created { get; init; }
    public string? Username { get; init; }
    public string? TitleDisplayName { get; init; }

    /// <summary>Only in the player's own account information.</summary>
    public string? PrivateEmail { get; init; }
    public UserDeviceInfo? DeviceInfo { get; init; }
    public UserSocialInfo? SocialInfo { get; init; }
}

public sealed record UserDeviceInfo
{
    public string DeviceId { get; init; } = "";
    public string? DeviceName { get; init; }
}

public sealed record UserSocialInfo
{
    public string SocialId { get; init; } = "";
    public string? FullName { get; init; }
}

/// <summary>Operator call: bans a player, for a time or (no duration) until revoked.</summary>
public sealed record BanPlayerRequest
{
    public string PlayerId { get; init; } = "";
    public string? Reason { get; init; }
    public int? DurationSeconds { get; init; }
}

/// <summary>Operator call: lifts a player's ban.</summary>
public sealed record RevokeBanRequest
{
    public string PlayerId { get; init; } = "";
}
