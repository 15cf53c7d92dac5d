using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Rules;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Match;

public partial class GameManager : MonoBehaviour
{
    /// <summary>The room the match is played in; the room controller sets it when the match scene starts.</summary>
    public IMatchRoom? room;

    /// <summary>The card pictures; their names are the card names.</summary>
    public Sprite[] cardsSprites = [];

    private IMatchRoom Room => room ?? throw new InvalidOperationException(
        "GameManager.room is not set: the room controller hands the match its room when the scene starts.");

    /// <summary>Chips carry a colour, not a seat: in a room of four, seats 0 and 2 play colour 0 and seats 1 and 3 colour 1.</summary>
    public int getColorIndexForPlayer(int playerIndex) => ColorIndexForSeat(playerIndex, Room.getRoomMaxPlayers());

    /// <summary>Teams and colours are one thing: a room of four is two teams of two.</summary>
    public int getNumberOfTeams() => NumberOfTeams(Room.getRoomMaxPlayers());

    /// <summary>The colour of the seat after <paramref name="playerIndex"/> in the seat list, wrapping to seat 0.</summary>
    public int getNextPlayerColorIndex(int playerIndex) =>
        Teams.NextSeatColour(playerIndex, Room.getPlayersCount(), Room.getRoomMaxPlayers());

    /// <summary>The first picture whose name occurs inside <paramref name="cardSpriteName"/>; none for the empty name.</summary>
    public Sprite? getCardSpriteForName(string cardSpriteName)
    {
        if (string.IsNullOrEmpty(cardSpriteName)) return null;
        foreach (var sprite in cardsSprites)
            if (sprite != null && cardSpriteName.Contains(sprite.Name, StringComparison.Ordinal)) return sprite;
        return null;
    }

    public static int ColorIndexForSeat(int seat, int roomMaxPlayers) => Teams.ColourOfSeat(seat, roomMaxPlayers);

    public static int NumberOfTeams(int roomMaxPlayers) => Teams.Count(roomMaxPlayers);

    public static int RequiredQuinrows(int roomMaxPlayers) => WinningRule.RequiredLines(roomMaxPlayers);
}
