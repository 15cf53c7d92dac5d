using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Game.Backend;

/// <summary>Codes of the back-end's virtual currencies and of the real-money price kinds.</summary>
public static class CurrencyKeys
{
    /// <summary>Coins, the game's money ("G0", gems, is written by its callers).</summary>
    public const string Quinrows = BackendCurrencies.Coins;
    public const string realMoney = "RM";
    public const string USD = "USD";

    /// <summary>Index of a currency's icon: coins 0, real money 1, dollars 2, anything else 3.</summary>
    public static int GetVCurrencyIconIndex(string? id) => id switch
    {
        Quinrows => 0,
        realMoney => 1,
        USD => 2,
        _ => 3,
    };
}
