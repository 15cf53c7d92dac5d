using Tallomir.Rules;

namespace Tallomir.Game.Rules;

/// <summary>
/// The names that identify a card everywhere: pile, hand, board cell, turn message, room property.
/// A name is rank, hyphen, suit; the pictures carry the same names. The rules core holds them (<see cref="Cards"/>).
/// </summary>
public static class CardNames
{
    public const string NameFormat = Cards.NameFormat;

    /// <summary>Ranks in pile order; the ace is "1".</summary>
    public static readonly IReadOnlyList<string> Ranks = Cards.Ranks;

    /// <summary>Suits in pile order.</summary>
    public static readonly IReadOnlyList<string> Suits = Cards.Suits;

    /// <summary>The picture of the four corner cells, a chip of every colour.</summary>
    public const string Joker = Cards.Joker;

    /// <summary>Bought during a match only: replaces another colour's chip by the player's own.</summary>
    public const string RedJoker = Cards.RedJoker;

    /// <summary>Bought during a match only: swaps the chips of two cells.</summary>
    public const string BlackJoker = Cards.BlackJoker;

    public static string Make(string rank, string suit) => Cards.Make(rank, suit);

    public static bool IsRedJack(string cardName) => Cards.IsRedJack(cardName);

    public static bool IsBlackJack(string cardName) => Cards.IsBlackJack(cardName);

    public static bool IsJack(string cardName) => Cards.IsJack(cardName);

    /// <summary>The 48 names that board cells show: every rank but the jack, in every suit.</summary>
    public static IEnumerable<string> BoardCardNames() => Cards.BoardCardNames();
}
