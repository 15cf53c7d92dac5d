using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Contracts.Match;
using Tallomir.Game.Match;
using Tallomir.Game.Rooms;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Rules;

/// <summary>
/// An automatic player for a seat no person fills. Every device holds the same one (same name and actor number);
/// only the master client plays its turns: the best-scoring card of its hand, through the turn message people use.
/// </summary>
public sealed class BotPhotonPlayer : PhotonPlayer
{
    public const string BotKey = "BK";

    /// <summary>Seconds a bot thinks before it plays.</summary>
    public const float ThinkSeconds = 4f;

    /// <summary>Seconds a bot with nothing to play waits before it passes.</summary>
    public const float PassSeconds = 10f;

    /// <summary>The emoji a bot sends, by the number drawn from 0 to 19 after its move.</summary>
    public static readonly IReadOnlyDictionary<int, string> Emojis = new Dictionary<int, string>
    {
        [1] = "emoji 4@4x",
        [3] = "emoji_@0007",
        [6] = "emoji 6@4x",
        [10] = "emoji 8@4x",
    };

    public List<PlayCardRankInfo> currentPlayerCardsInfo = new();
    public bool thinking;

    public BotPhotonPlayer(bool isLocalPlayer, int playerActorID, string playerNickName)
        : base(isLocalPlayer, playerActorID, playerNickName)
    {
    }

    public void SetCustomProperties(string profileImageUrl, int wins, int loses, int quinrows)
    {
        SetLocalProperty(SeatKeys.Url, profileImageUrl);
        SetLocalProperty(SeatKeys.Wins, wins.ToString(CultureInfo.InvariantCulture));
        SetLocalProperty(SeatKeys.Loses, loses.ToString(CultureInfo.InvariantCulture));
        SetLocalProperty(SeatKeys.Country, MatchAccount.Current?.userCountryCode ?? "");
        SetLocalProperty(SeatKeys.Coins, quinrows.ToString(CultureInfo.InvariantCulture));
        SetLocalProperty(BotKey, true);
    }

    /// <summary>The seven values that recreate this bot on another device, in the order of the "InitNewBot" call.</summary>
    public object[] GetInfoForRPCParameters() => MatchCallCodec.Write(new InitNewBotCall(
        NickName,
        Property(SeatKeys.Url),
        ParseInt(Property(SeatKeys.Wins)),
        ParseInt(Property(SeatKeys.Loses)),
        Property(SeatKeys.Country),
        ParseInt(Property(SeatKeys.Coins)),
        ActorNumber));

    /// <summary>Takes the hand dealt to this bot's seat.</summary>
    public void SetStartingCards(string[][] startingCards)
    {
        var seat = PhotonController.instance?.getPlayerIndex(this) ?? -1;
        if ((uint)seat >= (uint)startingCards.Length) return;
        foreach (var card in startingCards[seat]) currentPlayerCardsInfo.Add(new PlayCardRankInfo(card));
    }

    /// <summary>Replaces the hand (a device that comes back, or takes over the bots, reads it from the room).</summary>
    public void SetHand(IEnumerable<string> cards)
    {
        currentPlayerCardsInfo.Clear();
        foreach (var card in cards) currentPlayerCardsInfo.Add(new PlayCardRankInfo(card));
    }

    /// <summary>Keeps this device's copy of the hand in step with a move the master client made for the bot.</summary>
    public void ReplaceCard(string played, string drawn)
    {
        var entry = currentPlayerCardsInfo.Find(e => e.playCardName == played);
        if (entry == null) return;
        if (string.IsNullOrEmpty(drawn)) currentPlayerCardsInfo.Remove(entry);
        else
        {
            entry.playCardName = drawn;
            entry.ClearRank();
        }
    }

    /// <summary>The turn moved to <paramref name="currentMaster"/>, or the master client changed.</summary>
    public void OnMasterPlayerChanged(int currentMaster)
    {
        var room = PhotonController.instance;
        if (thinking || room == null || currentMaster != room.getPlayerIndex(this) || room.players.IndexOf(this) < 0) return;
        room.StartCoroutine(ThinkThenPlay());
    }

    public IEnumerator ThinkThenPlay()
    {
        thinking = true;
        yield return new WaitForSeconds(ThinkSeconds);
        var room = PhotonController.instance;
        if (room == null || !room.IsMasterClient || !StillMyTurn(room))
        {
            thinking = false;
            yield break;
        }
        PlayAutoTurn(true, 0);
        thinking = false;
        yield return new WaitForSeconds(1f);
        if (Emojis.TryGetValue(Random.Range(0, 20), out var emoji) && PhotonController.instance is { InRoom: true } r)
            r.sendPublicMessage(NickName, emoji);
    }

    /// <summary>Plays the entry at <paramref name="pick"/> when it has a cell, else the next; passes when none has.</summary>
    public void PlayAutoTurn(bool scanRank, int pick)
    {
        var game = GameManager.instance;
        var room = PhotonController.instance;
        if (game?.boardManager == null || game.deck == null || room == null) return;
        var seat = room.getPlayerIndex(this);
        if (scanRank)
        {
            game.boardManager.FillRankInfo(currentPlayerCardsInfo, game.getColorIndexForPlayer(seat), game.getNextPlayerColorIndex(seat));
            currentPlayerCardsInfo.Sort((x, y) => y.rank.CompareTo(x.rank));
        }
        if (pick < currentPlayerCardsInfo.Count)
        {
            var entry = currentPlayerCardsInfo[pick];
            if (entry.cardPlaceInfo != null && entry.rank != -1)
            {
                var played = entry.playCardName;
                var cell = entry.cardPlaceInfo.position;
                var drawn = game.deck.drawRandomCard();
                entry.playCardName = drawn;
                entry.ClearRank();
                PlatformLog.Sink($"bot {NickName} plays {played} at {cell}");
                room.sendTurnData(played, cell.row, cell.col, game.deck.getDeckCards().ToArray(), drawn, -1, -1);
                return;
            }
            if (pick + 1 < currentPlayerCardsInfo.Count)
            {
                PlayAutoTurn(false, pick + 1);
                return;
            }
        }
        room.StartCoroutine(AutoPlayPass());
    }

    public IEnumerator AutoPlayPass()
    {
        yield return new WaitForSeconds(PassSeconds);
        var room = PhotonController.instance;
        if (room == null || !StillMyTurn(room)) yield break;
        room.playerTurnPassed(room.getPlayerIndex(this));
    }

    /// <summary>The turn is still this bot's and the match still runs (it may have ended or moved meanwhile).</summary>
    private bool StillMyTurn(PhotonController room) =>
        room.InRoom && room.MasterPlayer == room.getPlayerIndex(this) && room.players.IndexOf(this) >= 0
        && GameManager.instance is { isGameEnded: false, gameStarted: true };

    private string Property(string key) => CustomProperties.TryGetValue(key, out var v) ? v as string ?? "" : "";

    private static int ParseInt(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
