/*
 * Carries the request and result bodies for reading and writing a player's profile, user data and
 * statistics, one kind at a time or several in one combined read. The records hold data only:
 * properties are set at construction, though their lists and dictionaries stay mutable. Texts and
 * collections that are not nullable start empty, while nullable ones start as null, which keeps
 * "not given" apart from "given but empty". The combined read pairs a set of flags with a payload
 * that reuses the types of the single reads.
 */
namespace Tallomir.Services.Contracts.Backend;

public sealed record PlayerProfile
{
    public string PlayerId { get; init; } = "";
    public string? DisplayName { get; init; }
    public string? AvatarUrl { get; init; }
    public List<LocationInfo> Locations { get; init; } = [];
    public DateTimeOffset Created { get; init; }
}

public sealed record LocationInfo
{
    public string CountryCode { get; init; } = "";
}

public sealed record GetPlayerProfileRequest
{
    public string? PlayerId { get; init; }
}

public sealed record GetPlayerProfileResult
{
    public PlayerProfile PlayerProfile { get; init; } = new();
}

public sealed record UpdateAvatarUrlRequest
{
    public string ImageUrl { get; init; } = "";
}

public sealed record UserDataRecord
{
    public string Value { get; init; } = "";
    /// <summary>
    /// A record built without a permission counts as private, so an item is public only where the
    /// code that fills it says so.
    /// </summary>
    public string Permission { get; init; } = UserDataPermissions.Private;
    public DateTimeOffset LastUpdated { get; init; }
}

/// <summary>Reads user data; of another player only the public items.</summary>
public sealed record GetUserDataRequest
{
    public string? PlayerId { get; init; }
    public List<string>? Keys { get; init; }
}

public sealed record GetUserDataResult
{
    public string PlayerId { get; init; } = "";
    public Dictionary<string, UserDataRecord> Data { get; init; } = [];
}

/// <summary>Writes the player's own user data items with one permission; lists keys to remove.</summary>
public sealed record UpdateUserDataRequest
{
    /// <summary>
    /// This and KeysToRemove both start as null, so one request can write, remove or do both.
    /// </summary>
    public Dictionary<string, string>? Data { get; init; }
    public List<string>? KeysToRemove { get; init; }
    /// <summary>
    /// One value covers the whole of Data, so items that need different permissions take separate
    /// requests.
    /// </summary>
    public string? Permission { get; init; }
}

public sealed record StatisticValue
{
    public string StatisticName { get; init; } = "";
    public int Value { get; init; }
}

public sealed record GetPlayerStatisticsRequest
{
    public List<string>? StatisticNames { get; init; }
}

public sealed record GetPlayerStatisticsResult
{
    public List<StatisticValue> Statistics { get; init; } = [];
}

public sealed record UpdatePlayerStatisticsRequest
{
    public List<StatisticValue> Statistics { get; init; } = [];
}

/// <summary>What a combined read should hold.</summary>
public sealed record PlayerCombinedInfoRequestParams
{
    public bool GetUserAccountInfo { get; init; }
    public bool GetUserInventory { get; init; }
    public bool GetUserVirtualCurrency { get; init; }
    public bool GetUserData { get; init; }
    /// <summary>
    /// Filling this list does not set GetUserData; the two are independent, so a caller that wants
    /// chosen keys sets both.
    /// </summary>
    public List<string>? UserDataKeys { get; init; }
    public bool GetTitleData { get; init; }
    public List<string>? TitleDataKeys { get; init; }
    public bool GetPlayerStatistics { get; init; }
    public List<string>? PlayerStatisticNames { get; init; }
    public bool GetPlayerProfile { get; init; }
}

public sealed record GetPlayerCombinedInfoRequest
{
    public string? PlayerId { get; init; }
    /// <summary>
    /// Starts with every flag false, so a request left at its defaults asks for no part.
    /// </summary>
    public PlayerCombinedInfoRequestParams InfoRequestParameters { get; init; } = new();
}

public sealed record GetPlayerCombinedInfoResult
{
    public string PlayerId { get; init; } = "";
    public PlayerCombinedInfoResultPayload InfoResultPayload { get; init; } = new();
}

/// <summary>The parts asked for; the others stay null.</summary>
public sealed record PlayerCombinedInfoResultPayload
{
    public UserAccountInfo? AccountInfo { get; init; }
    /// <summary>
    /// An empty list means the inventory was asked for and holds nothing; null means it was not
    /// asked for, so a reader must keep the two apart.
    /// </summary>
    public List<ItemInstance>? UserInventory { get; init; }
    public Dictionary<string, int>? UserVirtualCurrency { get; init; }
    public Dictionary<string, UserDataRecord>? UserData { get; init; }
    public Dictionary<string, string>? TitleData { get; init; }
    public List<StatisticValue>? PlayerStatistics { get; init; }
    public PlayerProfile? PlayerProfile { get; init; }
}

/// <summary>An item a player owns. Packs turn into currency at once, so inventories stay empty for now.</summary>
public sealed record ItemInstance
{
    public string ItemId { get; init; } = "";
    public string? DisplayName { get; init; }
}
