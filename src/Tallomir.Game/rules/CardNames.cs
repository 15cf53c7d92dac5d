namespace Tallomir.Game;

/// <summary>
/// The names that identify a card everywhere: pile, hand, board cell, turn message, room property.
/// A name is rank, hyphen, suit; the pictures carry the same names.
/// </summary>
public static class CardNames
{
    public const string NameFormat = "{0}-{1}";

    /// <summary>Ranks in pile order; the ace is "1".</summary>
    public static readonly IReadOnlyList<string> Ranks = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "j", "q", "k"];

    /// <summary>Suits in pile order.</summary>
    public static readonly IReadOnlyList<string> Suits = ["black-heart", "caroh", "red-heart", "tree"];

    /// <summary>The picture of the four corner cells, a chip of every colour.</summary>
    public const string Joker = "joker";

    /// <summary>Bought during a match only: replaces another colour's chip by the player's own.</summary>
    public const string RedJoker = "REDJOCKER";

    /// <summary>Bought during a match only: swaps the chips of two cells.</summary>
    public const string BlackJoker = "BLACKJOCKER";

    public static string Make(string rank, string suit) => string.Format(System.Globalization.CultureInfo.InvariantCulture, NameFormat, rank, suit);

    public static bool IsRedJack(string cardName) => cardName == BoardCard.redJack1Name || cardName == BoardCard.redJack2Name;

    public static bool IsBlackJack(string cardName) => cardName == BoardCard.blackJack1Name || cardName == BoardCard.blackJack2Name;

    public static bool IsJack(string cardName) => IsRedJack(cardName) || IsBlackJack(cardName);

    /// <summary>The 48 names that board cells show: every rank but the jack, in every suit.</summary>
    public static IEnumerable<string> BoardCardNames()
    {
        foreach (var suit in Suits)
            foreach (var rank in Ranks)
                if (rank != "j") yield return Make(rank, suit);
    }
}
