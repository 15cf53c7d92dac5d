namespace Tallomir.Services.Social;

/// <summary>Settings of the social sign-in provider (section "Social"). The defaults suit a first run on one machine.</summary>
public sealed record SocialSettings
{
    public const string Section = "Social";

    /// <summary>PBKDF2-SHA256 rounds for new password hashes; stored hashes keep their own count.</summary>
    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>How long an access token lives, in seconds of the services' clock.</summary>
    public long TokenLifetimeSeconds { get; init; } = 60L * 86_400;

    /// <summary>
    /// Address the players reach the services at, used in picture addresses. Empty: the address the services
    /// listen on, or the one a request came to when they listen on every interface.
    /// </summary>
    public string PublicAddress { get; init; } = "";

    /// <summary>Failed sign-ins for one e-mail address within <see cref="FailedSignInWindowSeconds"/> before further tries are refused.</summary>
    public int MaxFailedSignIns { get; init; } = 5;

    public int FailedSignInWindowSeconds { get; init; } = 900;

    /// <summary>Accounts one client address may register per minute (0: no limit, e.g. behind a proxy); tests on one address raise it.</summary>
    public int AccountsPerAddressPerMinute { get; init; } = 20;

    /// <summary>Password hashes of registrations running at once; the rest wait, so sign-ins keep their speed.</summary>
    public int ConcurrentCreationHashes { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>How long a share dialog stays open for the player's decision.</summary>
    public int ShareDialogSeconds { get; init; } = 900;

    /// <summary>Share dialogs one account may hold open; opening one more closes its oldest.</summary>
    public int MaxOpenShareDialogs { get; init; } = 10;

    internal SocialSettings Checked()
    {
        if (PasswordIterations < 1) throw new InvalidOperationException("Social:PasswordIterations must be at least 1.");
        if (TokenLifetimeSeconds < 60) throw new InvalidOperationException("Social:TokenLifetimeSeconds must be at least 60.");
        if (MaxFailedSignIns < 1) throw new InvalidOperationException("Social:MaxFailedSignIns must be at least 1.");
        if (FailedSignInWindowSeconds < 1) throw new InvalidOperationException("Social:FailedSignInWindowSeconds must be at least 1.");
        if (AccountsPerAddressPerMinute < 0) throw new InvalidOperationException("Social:AccountsPerAddressPerMinute may not be negative.");
        if (ConcurrentCreationHashes < 1) throw new InvalidOperationException("Social:ConcurrentCreationHashes must be at least 1.");
        if (MaxOpenShareDialogs < 1) throw new InvalidOperationException("Social:MaxOpenShareDialogs must be at least 1.");
        if (ShareDialogSeconds < 10) throw new InvalidOperationException("Social:ShareDialogSeconds must be at least 10.");
        if (PublicAddress.Length > 0 && !Uri.TryCreate(PublicAddress, UriKind.Absolute, out _))
            throw new InvalidOperationException("Social:PublicAddress must be an absolute address such as https://play.example.org/.");
        return this;
    }
}
