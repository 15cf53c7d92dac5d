namespace Tallomir.Services.Backend;

/// <summary>
/// The back-end's settings, bound from the configuration section "Backend". The defaults are meant for a first
/// run on one machine.
/// </summary>
public sealed class BackendSettings
{
    public const string Section = "Backend";

    /// <summary>The title every login names; other titles are refused.</summary>
    public string TitleId { get; set; } = "TALLOMIR";

    public int StartingCoins { get; set; } = 5000;
    public int StartingGems { get; set; } = 20;

    /// <summary>Title data; keys given here replace the defaults of <see cref="DefaultTitleData"/>.</summary>
    public Dictionary<string, string> TitleData { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Packs on sale; when none are configured <see cref="DefaultCatalogue"/> is used.</summary>
    public List<CatalogueItemSettings> Catalogue { get; set; } = [];

    public string CatalogueVersion { get; set; } = "main";

    /// <summary>Amounts the daily gift may grant; empty means the game's own table.</summary>
    public List<int> GiftTable { get; set; } = [];

    public int RewardedVideosPerDay { get; set; } = 5;
    public int ShareRewardsPerDay { get; set; } = 1;

    /// <summary>Statistics a client may write. The league statistics are written as the coin balance whatever is sent.</summary>
    public List<string> WritableStatistics { get; set; } = [];

    /// <summary>Country of every new account, whatever region the client reports (two letters; empty: the client's region).</summary>
    public string? CountryOverride { get; set; }

    public int SessionLifetimeSeconds { get; set; } = 86_400;

    /// <summary>PBKDF2-SHA256 iterations for passwords and device secrets; tests lower it.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Failed logins allowed per account identifier, and per client address (0: no address limit, e.g. behind a proxy), within the window.</summary>
    public int MaxFailedLogins { get; set; } = 5;
    public int MaxFailedLoginsPerAddress { get; set; } = 50;
    public int FailedLoginWindowSeconds { get; set; } = 900;

    /// <summary>New accounts one client address may create per minute (0: no limit, e.g. behind a proxy); tests on one address raise it.</summary>
    public int AccountsPerAddressPerMinute { get; set; } = 20;

    /// <summary>Password hashes of new accounts running at once; the rest wait, so logins keep their speed.</summary>
    public int ConcurrentCreationHashes { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    public int MaxFriends { get; set; } = 500;

    /// <summary>Key of the administration calls (bans); empty turns them off.</summary>
    public string OperatorKey { get; set; } = "";

    public MailSettings Mail { get; set; } = new();

    /// <summary>Address the recovery link points at, e.g. https://play.example.org/; empty: the address the services listen on.</summary>
    public string? PublicBaseAddress { get; set; }

    public int RecoveryLinkLifetimeSeconds { get; set; } = 3600;

    /// <summary>Least time between two recovery mails for one address.</summary>
    public int RecoveryMailIntervalSeconds { get; set; } = 60;

    public static readonly IReadOnlyList<int> DefaultGiftTable =
        [250, 250, 250, 250, 250, 250, 250, 250, 250, 250, 500, 500, 500, 500, 500, 1000, 1000, 1000, 10000, 10000, 50000];

    /// <summary>Statistics named after the leagues; each holds the player's coin balance.</summary>
    public static readonly IReadOnlyList<string> LeagueStatistics = ["Bronze", "Silver", "Gold", "Diamond", "Crystal", "Titan"];

    public static readonly IReadOnlyList<string> DefaultWritableStatistics =
        ["Wins", "Loses", "Warning", "Pause", "League", .. LeagueStatistics];

    public static IReadOnlyDictionary<string, string> DefaultTitleData(string latestVersion) => new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["shareAndroidLink"] = "https://tallomir.invalid/get",
        ["shareiOSLink"] = "https://tallomir.invalid/get",
        ["ConRe"] = "5000",
        ["ShRe"] = "1000",
        ["AdRe"] = "500",
        ["LatestVersion"] = latestVersion,
        ["androidPushId"] = "0",
    };

    public static IReadOnlyList<CatalogueItemSettings> DefaultCatalogue =>
    [
        new() { ItemId = "coins_10k", ItemClass = "coins", DisplayName = "10 k coins", PriceCurrency = "G0", Price = 10, Coins = 10_000 },
        new() { ItemId = "coins_60k", ItemClass = "coins", DisplayName = "60 k coins", PriceCurrency = "G0", Price = 50, Coins = 60_000 },
        new() { ItemId = "coins_150k", ItemClass = "coins", DisplayName = "150 k coins", PriceCurrency = "G0", Price = 100, Coins = 150_000 },
        new() { ItemId = "gems_5", ItemClass = "gems", DisplayName = "5 gems", PriceCurrency = "S0", Price = 20_000, Gems = 5 },
        new() { ItemId = "gems_30", ItemClass = "gems", DisplayName = "30 gems", PriceCurrency = "S0", Price = 100_000, Gems = 30 },
    ];
}

/// <summary>One pack: its price in one currency and the currencies it holds.</summary>
public sealed class CatalogueItemSettings
{
    public string ItemId { get; set; } = "";
    public string? ItemClass { get; set; }
    public string? DisplayName { get; set; }
    public string? Description { get; set; }
    public string PriceCurrency { get; set; } = "G0";
    public int Price { get; set; }
    public int Coins { get; set; }
    public int Gems { get; set; }
}

/// <summary>How recovery mail leaves: through SMTP when a host is set, otherwise as files in the outbox folder.</summary>
public sealed class MailSettings
{
    public string? SmtpHost { get; set; }
    public int SmtpPort { get; set; } = 587;
    public bool SmtpUseTls { get; set; } = true;
    public string? SmtpUser { get; set; }
    public string? SmtpPassword { get; set; }
    public string From { get; set; } = "Tallomir <no-reply@tallomir.invalid>";

    /// <summary>Outbox folder, relative to the data folder unless absolute.</summary>
    public string OutboxFolder { get; set; } = "outbox";
}
