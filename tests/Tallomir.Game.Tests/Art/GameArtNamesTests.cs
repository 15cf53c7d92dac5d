/*
 * Ties the pictures to the names and indexes by which the match finds them: cards, emoji, chips,
 * seat colours and screen pictures. Card names go through GameManager's own lookup and chips
 * through a real board cell, both loaded with sets from the shared GameArt.Default, and the tests
 * check which picture comes back. The other tests read the art sets directly and compare names,
 * sizes, borders and colours.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;
using Tallomir.Game.Tests.Rules;

namespace Tallomir.Game.Tests.Art;

/// <summary>Every name the match looks a picture up by finds a picture of exactly that name.</summary>
public sealed class GameArtNamesTests
{
    private static readonly GameArt Art = GameArt.Default;

    [Fact]
    public void Every_card_of_both_decks_and_both_bought_jokers_find_their_own_face_by_the_match_lookup()
    {
        World.Current = new World();
        var manager = new GameObject("Game Manager").AddComponent<GameManager>();
        manager.cardsSprites = Art.HandCards;

        // The lookup takes the first picture whose name occurs inside the card's name, so one picture name inside
        // another ("1-tree" in "11-tree") would show the wrong face.
        var names = Deck.BuildPile().Append(CardNames.RedJoker).Append(CardNames.BlackJoker).ToList();
        // The pile's 104 cards and the two jokers added here; the count guards against a short
        // pile making the loop below pass too easily.
        Assert.Equal(106, names.Count);
        foreach (var name in names)
        {
            var face = manager.getCardSpriteForName(name);
            Assert.NotNull(face);
            Assert.Equal(name, face.Name);
            // The texture carries the card's name as well as the sprite, so either one identifies
            // the face.
            Assert.Equal(name, face.Texture.Name);
        }
        // The two decks share their faces: 52 cards and two jokers make 54 names for the 106 cards
        // above.
        Assert.Equal(54, Art.HandCards.Select(s => s.Name).Distinct().Count());
        // The match lookup answers an empty name with null, while the art's own HandCard throws
        // for a name it does not know.
        Assert.Null(manager.getCardSpriteForName(""));
        Assert.Throws<KeyNotFoundException>(() => Art.HandCard("joker"));
    }

    [Fact]
    public void Bot_emoji_and_every_emoji_button_resolve_by_exact_name_and_read_as_emoji_messages()
    {
        var emoji = Art.Emoji;
        Assert.True(emoji.Length >= 12, $"only {emoji.Length} emoji");
        Assert.Equal(emoji.Length, emoji.Select(e => e.Name).Distinct().Count());
        // A message is shown as an emoji when it contains "emoji": every button's name must.
        Assert.All(emoji, e => Assert.Contains("emoji", e.Name, StringComparison.Ordinal));
        foreach (var name in new[] { "emoji 4@4x", "emoji_@0007", "emoji 6@4x", "emoji 8@4x" })
        {
            // FirstOrDefault gives null for a missing name, so the next check fails clearly before
            // the size is read. Spaces and the "@" part of the name have to match exactly.
            var found = emoji.FirstOrDefault(e => e.Name == name);
            Assert.NotNull(found);
            Assert.Equal((UiArt.EmojiSize, UiArt.EmojiSize), (found.Texture.Width, found.Texture.Height));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_chip_of_each_colour_is_known_by_its_picture_and_takes_its_own_line_look(int colour)
    {
        // The cell gets its three sprite sets before addCoin, so that the coin can take its
        // picture from them.
        var board = new BoardFixture();
        var cell = board[4, 4];
        cell.coinSprites = Art.Coins;
        cell.DollerSprite = Art.Dollers;
        cell.strokeSprite = Art.CoinStroke;

        cell.addCoin(colour);
        Assert.Equal(colour, cell.getCoinIndex());
        Assert.Equal(Art.Coins[colour].Name, cell.getCoinSpriteName());

        cell.ChangeCoinToDoller();
        // The line look is an Image on the coin's first child, so adding another child in front of
        // it would break this lookup.
        var look = cell.coin!.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        Assert.True(look.Enabled);
        Assert.Same(Art.Dollers[colour].Texture, look.Sprite!.Texture);
        // Different names keep a line chip from being taken for the plain chip of its colour when
        // a picture is known by name.
        Assert.NotEqual(Art.Coins[colour].Name, Art.Dollers[colour].Name);
    }

    [Fact]
    public void Seat_colours_are_the_chip_colours_one_per_colour_index()
    {
        var colours = GameArt.PlayersColor;
        Assert.Equal(Art.Coins.Length, colours.Length);
        Assert.Equal(3, colours.Distinct().Count());
        for (var i = 0; i < colours.Length; i++)
        {
            // The middle of the chip's body, just off its mark, carries the seat's colour.
            var c = Art.Coins[i].Texture.GetPixel(ChipPainter.Size / 2 + 20, ChipPainter.Size / 2);
            // The distance may reach 0.25, which leaves room for shading on the chip but not for a
            // clearly different colour.
            Assert.True(Distance(c, colours[i]) < 0.25f, $"chip {i} is {c}, its seat {colours[i]}");
        }
    }

    [Fact]
    public void Every_listed_screen_picture_ships_at_its_size_with_borders_that_fit()
    {
        foreach (var picture in UiArt.Pictures)
        {
            var sprite = Art.Ui(picture.Name);
            Assert.Equal(picture.Name, sprite.Name);
            Assert.Equal((picture.Width, picture.Height), (sprite.Texture.Width, sprite.Texture.Height));
            Assert.Equal(picture.Border, sprite.Border);
            // Only sliced pictures need room between their borders, as the middle is what
            // stretches.
            if (!picture.Sliced) continue;
            var b = picture.Border;
            // X and Z lie across the width, Y and W across the height. The comparison is strict: a
            // picture 64 wide with borders of 32 and 32 has no middle left and fails.
            Assert.True(b.X + b.Z < picture.Width && b.Y + b.W < picture.Height, $"{picture.Name}'s borders leave no middle");
        }
        Assert.Throws<KeyNotFoundException>(() => Art.Ui("icon-nothing"));
    }

    /// <summary>
    /// Straight-line distance in red, green and blue, from 0 to about 1.73 for channels from 0 to
    /// 1; alpha is ignored.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
