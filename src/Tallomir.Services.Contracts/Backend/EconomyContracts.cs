namespace Tallomir.Services.Contracts.Backend;

/// <summary>
/// Adds currency: 0 reads the balance, a negative amount is a deduction (a room's stake names
/// <see cref="GrantReasons.Stake"/> and the room), a positive coin grant names its <see cref="Reason"/>
/// (<see cref="GrantReasons"/>) and, for a match pot, the room.
/// </summary>
public sealed record AddUserVirtualCurrencyRequest
{
    public string VirtualCurrency { get; init; } = "";
    public int Amount { get; init; }
    public string? Reason { get; init; }
    public string? RoomName { get; init; }

    /// <summary>For a rewarded video: the ads service's signed receipt of the view watched to the end.</summary>
    public string? Receipt { get; init; }
}

/// <summary>
/// Takes currency. A card bought during a match names the card and the room, so that the room's referee admits it
/// into the buyer's hand.
/// </summary>
public sealed record SubtractUserVirtualCurrencyRequest
{
    public string VirtualCurrency { get; init; } = "";
    public int Amount { get; init; }
    public string? RoomName { get; init; }
    public string? Card { get; init; }
}

public sealed record ModifyUserVirtualCurrencyResult
{
    public string PlayerId { get; init; } = "";
    public string VirtualCurrency { get; init; } = "";
    public int BalanceChange { get; init; }
    public int Balance { get; init; }
}

public sealed record GetUserInventoryRequest;

public sealed record GetUserInventoryResult
{
    public List<ItemInstance> Inventory { get; init; } = [];
    public Dictionary<string, int> VirtualCurrency { get; init; } = [];
}

public sealed record GetTitleDataRequest
{
    public List<string>? Keys { get; init; }
}

public sealed record GetTitleDataResult
{
    public Dictionary<string, string> Data { get; init; } = [];
}

public sealed record GetCatalogItemsRequest
{
    public string? CatalogVersion { get; init; }
}

public sealed record GetCatalogItemsResult
{
    public List<CatalogItem> Catalog { get; init; } = [];
}

/// <summary>A pack of the catalogue: what it costs and which currencies it holds.</summary>
public sealed record CatalogItem
{
    public string ItemId { get; init; } = "";
    public string? ItemClass { get; init; }
    public string? DisplayName { get; init; }
    public string? Description { get; init; }
    public Dictionary<string, int> VirtualCurrencyPrices { get; init; } = [];
    public Dictionary<string, int> BundledVirtualCurrencies { get; init; } = [];
}

/// <summary>Buys a pack at the price the caller was shown; a changed price is refused.</summary>
public sealed record PurchaseItemRequest
{
    public string ItemId { get; init; } = "";
    public string VirtualCurrency { get; init; } = "";
    public int Price { get; init; }
}

public sealed record PurchaseItemResult
{
    public string ItemId { get; init; } = "";
    public string VirtualCurrency { get; init; } = "";
    public int Price { get; init; }

    /// <summary>Balances of every currency the purchase touched, after it.</summary>
    public Dictionary<string, int> Balances { get; init; } = [];
}
