/*
 * Checks the draw pile held by Deck: its fresh order, random drawing until it is empty, and
 * replacement by updateDeckCards. NewDeck seeds the engine's random generator and creates the deck
 * in a new world, so a test does not depend on draws made earlier.
 */
using Tallomir.Engine;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Tests.Rules;

public class DeckTests
{
    private static Deck NewDeck(int seed)
    {
        World.Current = new World();
        Tallomir.Engine.Random.InitState(seed);
        return new GameObject("Game Manager").AddComponent<Deck>();
    }

    [Fact]
    public void Fresh_pile_is_both_packs_suit_by_suit_rank_by_rank()
    {
        var pile = NewDeck(1).getDeckCards();

        Assert.Equal(104, pile.Count);
        Assert.Equal("1-black-heart", pile[0]);
        Assert.Equal("k-black-heart", pile[12]);
        Assert.Equal("1-caroh", pile[13]);
        // Each suit fills 13 places, so the third starts at index 26, and its 10 lies 9 further
        // on.
        Assert.Equal("10-red-heart", pile[26 + 9]);
        Assert.Equal("k-tree", pile[51]);
        Assert.Equal("1-black-heart", pile[52]);
        Assert.Equal(pile.Take(52), pile.Skip(52));
        Assert.Equal(52, pile.Distinct().Count());
    }

    [Fact]
    public void Drawing_empties_the_pile_with_every_name_twice_then_gives_the_empty_text()
    {
        var deck = NewDeck(7);
        var drawn = Enumerable.Range(0, 104).Select(_ => deck.drawRandomCard()).ToList();

        Assert.Empty(deck.getDeckCards());
        Assert.All(drawn.GroupBy(n => n), g => Assert.Equal(2, g.Count()));
        // Sorting both sides compares contents only: each drawn card left the pile, and none was
        // lost or added.
        Assert.Equal(Deck.BuildPile().Order(), drawn.Order());
        Assert.NotEqual(Deck.BuildPile(), drawn); // drawn at random, not in pile order
        Assert.Equal("", deck.drawRandomCard());
        Assert.Equal("", deck.drawRandomCard());
    }

    [Fact]
    public void Draws_are_uniform_over_the_pile()
    {
        // The first draw of many fresh piles: each of the 104 entries should come up about equally often.
        var deck = NewDeck(42);
        var counts = new Dictionary<string, int>();
        const int trials = 52_000;
        for (var t = 0; t < trials; t++)
        {
            // Refilled for each trial, so every draw is made from all 104 entries; otherwise the
            // pile would run out after 104 draws.
            deck.updateDeckCards(Deck.BuildPile().ToArray());
            var card = deck.drawRandomCard();
            counts[card] = counts.GetValueOrDefault(card) + 1;
        }
        // All 52 names must turn up. The range below reaches nearly five standard deviations
        // either way, so an even draw has ample room.
        Assert.Equal(52, counts.Count);
        // Each name is two entries of 104: expected 1000 hits, a standard deviation of about 31.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void updateDeckCards_replaces_the_pile_in_the_given_order()
    {
        var deck = NewDeck(3);
        // The repeated name shows that duplicates are kept and that nothing is sorted.
        deck.updateDeckCards(["q-tree", "1-caroh", "q-tree"]);
        Assert.Equal(["q-tree", "1-caroh", "q-tree"], deck.getDeckCards());

        deck.updateDeckCards([]);
        Assert.Empty(deck.getDeckCards());
        Assert.Equal("", deck.drawRandomCard());
    }
}
