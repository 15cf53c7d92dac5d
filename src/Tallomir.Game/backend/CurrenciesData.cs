namespace Tallomir.Game.Backend;

/// <summary>The player's coin balance as the back-end last reported it.</summary>
public struct CurrenciesData
{
    public int userQuinrows;

    public CurrenciesData(int userQuinrows) => this.userQuinrows = userQuinrows;

    /// <summary>The coin balance, whatever code is asked: coins are the only balance kept here.</summary>
    public readonly int GetCurrencyData(string id) => userQuinrows;
}
