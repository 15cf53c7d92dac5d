using System.Collections;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Match;

// The deal: a hand per seat from the master client, dealt out card by card on every device.
public partial class GameManager
{
    /// <summary>On the master client once the room is full: deals a hand per seat and sends the start signal.</summary>
    public void OnGameReadyToStart()
    {
        // Joiners whose waits end in one frame each find the room full: one deal only, or every hand is dealt again.
        if (gameStarted || dealSent || Photon is not { } photon || deck == null) return;
        dealSent = true;
        photon.SendStartGameSignal(true, getAllPlayersStartingCards(photon.getRoomMaxPlayers()));
    }

    private bool dealSent;

    /// <summary>Seven cards a seat at a table of two, six at three or four, seat 0 drawn first.</summary>
    public string[][] getAllPlayersStartingCards(int numberOfPlayers)
    {
        var perSeat = numberOfPlayers == 2 ? 7 : 6;
        var hands = new string[numberOfPlayers][];
        for (var seat = 0; seat < numberOfPlayers; seat++)
        {
            hands[seat] = new string[perSeat];
            for (var k = 0; k < perSeat; k++) hands[seat][k] = deck!.drawRandomCard();
        }
        return hands;
    }

    public void onGameStarted(string[][] playersStartingCards)
    {
        Vibrate();
        gameStarted = true;
        // From the deal on, the stake is in play: nothing is asked back for this room.
        userManagerPlayfab.StakeInPlay();
        ForgetBoughtCards();
        var seat = Photon?.getCurrentPlayerIndex() ?? 0;
        var hand = (uint)seat < (uint)playersStartingCards.Length ? playersStartingCards[seat] : [];
        StartCoroutine(DealProcess(hand));
    }

    private IEnumerator DealProcess(string[] hand)
    {
        foreach (var card in hand)
        {
            if (players.Length > 0) StartCoroutine(addCardToPlayer(players[0], getCardSpriteForName(card)));
            yield return new WaitForSeconds(0.5f);
        }
        yield return new WaitForSeconds(2f);
        // Seat 0 begins; on a device whose deal ended later, the turn may have moved on already.
        onTurnChanged(Photon?.MasterPlayer ?? 0);
    }

    /// <summary>Flies a card from the pile into a seat's hand.</summary>
    public IEnumerator addCardToPlayer(Player player, Sprite? cardSprite)
    {
        if (activatePlayersInfo)
        {
            activatePlayersInfo = false;
            foreach (var view in players)
                if (view.GameObject.ActiveSelf) view.SetProfileTappable(true);
        }
        if (animatingCardTemplate == null || uiDeck == null)
        {
            player.addCard(cardSprite);
            yield break;
        }
        yield return FlyFromPile(player, cardSprite);
        if (DroppedOnArrival(cardSprite)) yield break;
        player.addCard(cardSprite);
    }

    /// <summary>A card showing <paramref name="cardSprite"/> flies from the pile to the seat's hand, then is gone.</summary>
    private IEnumerator FlyFromPile(Player player, Sprite? cardSprite)
    {
        if (animatingCardTemplate == null || uiDeck == null) yield break;
        var flying = Instantiate(animatingCardTemplate, uiDeck.Transform);
        flying.Name = "Animating Card";
        flying.SetActive(true);
        if (flying.GetComponent<Image>() is { } face) face.Sprite = cardSprite;
        var speed = Screen.Height * CardFlightSpeed;
        Play(GameSfx.DealingCard);
        while (true)
        {
            var target = player.getUserCardsPosition();
            var position = flying.Transform.Position;
            if (Vector3.Distance(position, target) < 0.1f) break;
            flying.Transform.Position = MoveTowards(position, target, speed * Time.DeltaTime);
            yield return null;
        }
        Destroy(flying);
    }

    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        var length = delta.Length();
        return length <= maxStep || length == 0 ? to : from + delta / length * maxStep;
    }
}
