using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;

namespace Tallomir.Game.Match;

// Cards bought in a match, kept across a restart of the app: a device that comes back into the same match finds
// them in its hand again.
public partial class GameManager
{
    public const string BoughtRoomKey = "BoughtCardsRoom";
    public const string BoughtCardsKey = "BoughtCards";
    public const string BoughtOwedKey = "BoughtCardsOwed";
    public const string BoughtGroupsKey = "BoughtCardsGroups";

    /// <summary>
    /// A move of the local player takes <paramref name="card"/> from the hand: the master takes it from the hand
    /// property when that holds it, so only otherwise was it one of the bought cards.
    /// </summary>
    private void NoteCardPlayed(string card)
    {
        if (boughtInHand.Count == 0) return;
        var hand = Photon is { } photon ? HandProperty(photon.playerName) : null;
        if (hand == null || !PhotonController.SplitHand(hand).Contains(card)) boughtInHand.Remove(card);
    }

    /// <summary>Writes what the room does not know of this hand: the paid cards in it, the draws still owed, the groups sold.</summary>
    private void SaveBoughtCards()
    {
        if (Photon?.CurrentRoom?.Name is not { } room) return;
        var owed = Math.Max(0, ownedCheatingCards - unpaidPurchases);
        Prefs.SetString(BoughtRoomKey, room);
        Prefs.SetString(BoughtCardsKey, string.Join(RoomKeys.HandSeparator, boughtInHand));
        Prefs.SetInt(BoughtOwedKey, owed);
        Prefs.SetString(BoughtGroupsKey, (boughtGroups.Contains(JacksCardsBtns) ? "J" : "") + (boughtGroups.Contains(JokersCardsBtns) ? "K" : ""));
        Prefs.Save();
    }

    /// <summary>A match is over or starts afresh: nothing bought carries over.</summary>
    public static void ForgetBoughtCards()
    {
        if (!Prefs.HasKey(BoughtRoomKey)) return;
        Prefs.DeleteKey(BoughtRoomKey);
        Prefs.DeleteKey(BoughtCardsKey);
        Prefs.DeleteKey(BoughtOwedKey);
        Prefs.DeleteKey(BoughtGroupsKey);
        Prefs.Save();
    }

    /// <summary>Back in <paramref name="room"/> after a restart: the paid cards return to the hand with the draws owed for them.</summary>
    private void RestoreBoughtCards(string room)
    {
        if (Prefs.GetString(BoughtRoomKey, "") != room) return;
        boughtInHand.Clear();
        boughtInHand.AddRange(PhotonController.SplitHand(Prefs.GetString(BoughtCardsKey, "")));
        ownedCheatingCards = Math.Max(0, Prefs.GetInt(BoughtOwedKey, 0));
        unpaidPurchases = 0;
        var groups = Prefs.GetString(BoughtGroupsKey, "");
        foreach (var (letter, group) in new[] { ('J', JacksCardsBtns), ('K', JokersCardsBtns) })
            if (groups.Contains(letter))
            {
                boughtGroups.Add(group);
                SetUsable(group, false);
            }
        if (players.Length > 0)
            foreach (var card in boughtInHand) players[0].addCard(getCardSpriteForName(card));
    }
}
