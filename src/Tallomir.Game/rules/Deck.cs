using Tallomir.Engine;

namespace Tallomir.Game.Rules;

/// <summary>
/// The draw pile of a match: two full packs of 52 names, drawn at random and never refilled. Each device keeps
/// its own copy; the match replaces it with the pile that every turn message carries.
/// </summary>
public sealed class Deck : MonoBehaviour
{
    public List<string> cardsSpriteName = new();

    protected override void Awake() => cardsSpriteName = BuildPile();

    /// <summary>Both packs, each suit by suit and rank by rank: 1-black-heart ... k-tree, then the same again.</summary>
    public static List<string> BuildPile()
    {
        var pile = new List<string>(104);
        for (var copy = 0; copy < 2; copy++)
            foreach (var suit in CardNames.Suits)
                foreach (var rank in CardNames.Ranks)
                    pile.Add(CardNames.Make(rank, suit));
        return pile;
    }

    /// <summary>Takes a uniformly chosen card out of the pile; the empty text once the pile is used up.</summary>
    public string drawRandomCard()
    {
        if (cardsSpriteName.Count == 0) return "";
        var index = Tallomir.Engine.Random.Range(0, cardsSpriteName.Count);
        var card = cardsSpriteName[index];
        cardsSpriteName.RemoveAt(index);
        return card;
    }

    public List<string> getDeckCards() => cardsSpriteName;

    public void updateDeckCards(string[] deckCards) => cardsSpriteName = new List<string>(deckCards ?? []);
}
