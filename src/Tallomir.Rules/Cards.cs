namespace Tallomir.Rules;

/// <summary>
/// The names that identify a card everywhere: pile, hand, board cell, turn message. A name is rank, hyphen, suit;
/// the corners and the two bought jokers have names of their own.
/// </summary>
public static class Cards
{
    public const string NameFormat = "{0}-{1}";

    /// <summary>Places a chip on any free cell.</summary>
    public const string RedJack1 = "j-tree";
    public const string RedJack2 = "j-caroh";

    /// <summary>Takes an opponent's chip off, unless it is in a finished line.</summary>
    public const string BlackJack1 = "j-red-heart";
    public const string BlackJack2 = "j-black-heart";

    /// <summary>The picture of the four corner cells, a chip of every colour.</summary>
    public const string Joker = "joker";

    /// <summary>Bought during a match only: replaces another colour's chip by the player's own.</summary>
    public const string RedJoker = "REDJOCKER";

    /// <summary>Bought during a match only: swaps the chips of two cells.</summary>
    public const string BlackJoker = "BLACKJOCKER";

    /// <summary>Ranks in pile order; the ace is "1".</summary>
    public static readonly IReadOnlyList<string> Ranks = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "j", "q", "k"];

    /// <summary>Suits in pile order.</summary>
    public static readonly IReadOnlyList<string> Suits = ["black-heart", "caroh", "red-heart", "tree"];

    public static string Make(string rank, string suit) => string.Format(System.Globalization.CultureInfo.InvariantCulture, NameFormat, rank, suit);

    public static bool IsRedJack(string cardName) => cardName == RedJack1 || cardName == RedJack2;

    public static bool IsBlackJack(string cardName) => cardName == BlackJack1 || cardName == BlackJack2;

    public static bool IsJack(string cardName) => IsRedJack(cardName) || IsBlackJack(cardName);

    /// <summary>The 48 names that board cells show: every rank but the jack, in every suit.</summary>
    public static IEnumerable<string> BoardCardNames()
    {
        foreach (var suit in Suits)
            foreach (var rank in Ranks)
                if (rank != "j") yield return Make(rank, suit);
    }
}
