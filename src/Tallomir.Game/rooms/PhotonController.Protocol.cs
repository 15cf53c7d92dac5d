using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Game.Presentation;
using Tallomir.Services.Client.Rooms;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game;

// The remote calls of a match, each checked against the service's sender stamp before it acts.
public sealed partial class PhotonController
{
    /// <summary>True from a request for missed turns until the master client's answer has ended.</summary>
    public bool catchingUp;

    private readonly List<RemoteCall> deferredCalls = new();
    private Dictionary<string, object?>? pendingPlayerProperties;

    /// <summary>Calls turned away because their sender may not make them (for tests and the log).</summary>
    public int RejectedCalls { get; private set; }

    private void OnRemoteCall(RemoteCall call)
    {
        try
        {
            Dispatch(call);
        }
        catch (MalformedCall bad)
        {
            Reject(call, bad.Message);
        }
    }

    private void Dispatch(RemoteCall call)
    {
        var a = call.Args;
        var sender = call.Sender?.NickName;
        var fromMaster = call.SenderActor != 0 && CurrentRoom?.MasterClientId == call.SenderActor;
        switch (call.Method)
        {
            case MatchCalls.changeGameState:
                if (!fromMaster) { Reject(call, "only the master client deals"); return; }
                if (gameStarted && Bool(a, 0)) { Reject(call, "the match is dealt already"); return; }
                OnChangeGameState(Bool(a, 0), Grid(a, 1));
                return;

            case MatchCalls.turnDataReceived:
                if (catchingUp) { deferredCalls.Add(call); return; }
                if (!HoldsTurn(call, sender, fromMaster)) { Reject(call, "the sender's seat does not hold the turn"); return; }
                var playerIndex = Int(a, 4);
                if (playerIndex != MasterPlayer) { Reject(call, $"the turn names seat {playerIndex}, the turn is seat {MasterPlayer}'s"); return; }
                ApplyTurn(Text(a, 0), Int(a, 1), Int(a, 2), Texts(a, 3), playerIndex, Text(a, 5), Int(a, 6), Int(a, 7));
                return;

            case MatchCalls.changeMaster:
                if (!IsMasterClient) return;
                var passed = Int(a, 0);
                if (passed != MasterPlayer) { Reject(call, $"seat {passed} passes, the turn is seat {MasterPlayer}'s"); return; }
                if (!HoldsTurn(call, sender, fromMaster)) { Reject(call, "the sender's seat does not hold the turn"); return; }
                changeMaster(passed);
                return;

            case MatchCalls.OnMasterPlayerSwithced:
                if (catchingUp) { deferredCalls.Add(call); return; }
                if (!fromMaster && !HoldsTurn(call, sender, fromMaster)) { Reject(call, "only the turn holder or the master client moves the turn on"); return; }
                OnMasterPlayerSwitchedHandling(SeatIndex(Int(a, 0)));
                return;

            case MatchCalls.ResendLastTurnData:
                if (!IsMasterClient) return;
                if (sender == null || sender != Text(a, 0)) { Reject(call, "a resend is asked for by the player it names"); return; }
                ResendLastTurnData(sender, Int(a, 1));
                return;

            case MatchCalls.DroppedTurnDataReceived:
                if (Text(a, 0) != playerName) return;
                if (!fromMaster) { Reject(call, "only the master client resends turns"); return; }
                OnDroppedTurnDataReceived(Text(a, 1), Int(a, 2), Int(a, 3), Texts(a, 4), Int(a, 5));
                return;

            case MatchCalls.DroppedMasterDataReceived:
                if (Text(a, 0) != playerName) return;
                if (!fromMaster) { Reject(call, "only the master client tells the turn holder"); return; }
                OnDroppedMasterDataReceived(SeatIndex(Int(a, 1)));
                return;

            case MatchCalls.OnGetMessage:
                var from = Text(a, 0);
                var botName = autoPlayersList.Any(b => b.NickName == from);
                if (from != sender && !(botName && fromMaster)) { Reject(call, "a message comes from its named sender"); return; }
                if (MatchSceneUp) GameManager.instance!.onMessegeReceived(from, Text(a, 1));
                return;

            case MatchCalls.PlayerLeftGame:
                var leaver = Text(a, 0);
                if (sender == null || sender != leaver) { Reject(call, "a player leaves only for itself"); return; }
                if (!MatchSceneUp) return;
                var seat = GetPlayer(leaver);
                if (seat == null) return;
                players.Remove(seat);
                GameManager.instance!.OnOtherPlayerLeftGame(seat);
                return;

            case MatchCalls.InitNewBot:
                if (!fromMaster) { Reject(call, "only the master client adds bots"); return; }
                OnInitNewBot(Text(a, 0), Text(a, 1), Int(a, 2), Int(a, 3), Text(a, 4), Int(a, 5), Int(a, 6));
                return;
        }
    }

    /// <summary>
    /// Whether the sender may act for the seat whose turn it is: the device of that seat, or the master client for
    /// a bot's seat.
    /// </summary>
    private bool HoldsTurn(RemoteCall call, string? sender, bool fromMaster)
    {
        if ((uint)MasterPlayer >= (uint)players.Count) return false;
        var holder = players[MasterPlayer];
        if (holder is BotPhotonPlayer) return fromMaster;
        return sender != null && holder.NickName == sender;
    }

    private void Reject(RemoteCall call, string why)
    {
        RejectedCalls++;
        Log($"ignored {call.Method} from actor {call.SenderActor}: {why}");
    }

    // ---- the start ----

    public void SendStartGameSignal(params object?[] parameters) => Count(client!.Rpc(MatchCalls.changeGameState, RpcTarget.All, parameters));

    private void OnChangeGameState(bool gameState, string[][] playersStartingCards)
    {
        if (IsMasterClient)
        {
            for (var i = 0; i < players.Count && i < playersStartingCards.Length; i++)
                SetRoomProperties(new() { [RoomKeys.HandKey(players[i].NickName)] = string.Join(RoomKeys.HandSeparator, playersStartingCards[i]) });
            SetRoomProperties(new() { [RoomKeys.LastPlayTime] = client!.ServerTimestamp });
        }
        StartCoroutine(StartGameProcess(gameState, playersStartingCards));
    }

    private IEnumerator StartGameProcess(bool gameState, string[][] playersStartingCards)
    {
        gameStarted = gameState;
        if (!gameState) yield break;
        yield return new WaitUntil(() => MatchSceneUp && players.Count == getRoomMaxPlayers());
        GameManager.instance!.onGameStarted(playersStartingCards);
        foreach (var bot in autoPlayersList) bot.SetStartingCards(playersStartingCards);
    }

    // ---- turns ----

    /// <summary>Sends the move of the seat whose turn it is to every device, this one included.</summary>
    public void sendTurnData(string lastPlayedCard, int row, int col, string[] deck, string newDrawedCard, int replacedCardRow, int replacedCardCol) =>
        Count(client!.Rpc(MatchCalls.turnDataReceived, RpcTarget.All,
            lastPlayedCard, row, col, deck, MasterPlayer, newDrawedCard ?? "", replacedCardRow, replacedCardCol));

    private void ApplyTurn(string card, int row, int col, string[] deck, int playerIndex, string newDrawedCard, int replacedRow, int replacedCol)
    {
        lastTurnData.Add(new TurnData(card, row, col, deck, playerIndex));
        var seat = players[playerIndex];
        if (IsMasterClient)
        {
            var update = new Dictionary<string, object?>
            {
                [RoomKeys.LastPlayedCard] = card,
                [RoomKeys.LastPlayTime] = client!.ServerTimestamp,
            };
            if (RoomText(RoomKeys.HandKey(seat.NickName)) is { } hand)
                update[RoomKeys.HandKey(seat.NickName)] = ReplaceInHand(hand, card, newDrawedCard);
            SetRoomProperties(update);
        }
        else if (seat is BotPhotonPlayer bot) bot.ReplaceCard(card, newDrawedCard);
        MasterPlayer = playerIndex;
        if (MatchSceneUp)
            GameManager.instance!.StartCoroutine(GameManager.instance.onTurnDataReceived(card, row, col, deck, playerIndex, replacedRow, replacedCol));
        if (seat.NickName == playerName || (seat is BotPhotonPlayer && IsMasterClient)) changeMaster(playerIndex);
    }

    /// <summary>
    /// The hand text after a turn: the first copy of the played card gives way to the drawn one, or goes when nothing
    /// was drawn (a move made while a bought card is being made up for); a card drawn for a bought card is added.
    /// </summary>
    public static string ReplaceInHand(string hand, string played, string drawn)
    {
        var cards = SplitHand(hand).ToList();
        var at = cards.IndexOf(played);
        if (at < 0)
        {
            // A bought card, which the property never held: the card drawn for it still joins the hand.
            if (string.IsNullOrEmpty(drawn)) return hand;
            cards.Add(drawn);
        }
        else if (string.IsNullOrEmpty(drawn)) cards.RemoveAt(at);
        else cards[at] = drawn;
        return string.Join(RoomKeys.HandSeparator, cards);
    }

    /// <summary>Moves the turn to the seat after <paramref name="currentMaster"/>, for every device.</summary>
    public void changeMaster(int currentMaster)
    {
        if (IsMasterClient) SetRoomProperties(new() { [RoomKeys.LastPlayTime] = client!.ServerTimestamp });
        var next = players.Count == 0 ? 0 : (currentMaster + 1) % players.Count;
        Count(client!.Rpc(MatchCalls.OnMasterPlayerSwithced, RpcTarget.All, next));
    }

    /// <summary>Passes a turn without a move (time up, or a bot with nothing to play), through the master client.</summary>
    public void playerTurnPassed(int playerIndex)
    {
        if (client is not { InRoom: true })
        {
            Log($"pass of seat {playerIndex} dropped: not connected");
            return;
        }
        Count(client.Rpc(MatchCalls.changeMaster, RpcTarget.MasterClient, playerIndex));
    }

    private void OnMasterPlayerSwitchedHandling(int newMasterPlayer)
    {
        MasterPlayer = newMasterPlayer;
        if (MatchSceneUp) GameManager.instance!.onTurnChanged(newMasterPlayer);
        foreach (var bot in autoPlayersList.ToArray()) bot.OnMasterPlayerChanged(newMasterPlayer);
    }

    // ---- missed turns ----

    /// <summary>Asks the master client for every turn this device lacks; the callback is told each seat that then holds the turn.</summary>
    public void RequestDroppedLastTrunData(Action<int>? callback)
    {
        droppedDataReceivedCallback = callback;
        if (client is not { InRoom: true }) return;
        catchingUp = true;
        Count(client.Rpc(MatchCalls.ResendLastTurnData, RpcTarget.MasterClient, playerName, lastTurnData.Count));
    }

    /// <summary>
    /// The master client's answer: every turn from the requester's count on, then always the seat that holds the
    /// turn, which also tells the requester that nothing more follows (passes made meanwhile are in no turn).
    /// </summary>
    private void ResendLastTurnData(string requester, int playedTurns)
    {
        for (var k = Math.Max(0, playedTurns); k < lastTurnData.Count; k++)
        {
            var t = lastTurnData[k];
            Count(client!.Rpc(MatchCalls.DroppedTurnDataReceived, RpcTarget.All, requester, t.playedCard, t.row, t.col, t.deck ?? [], t.playerIndex));
        }
        Count(client!.Rpc(MatchCalls.DroppedMasterDataReceived, RpcTarget.All, requester, MasterPlayer));
    }

    private void OnDroppedTurnDataReceived(string card, int row, int col, string[] deck, int playerIndex)
    {
        var turn = new TurnData(card, row, col, deck, playerIndex);
        if (lastTurnData.Any(t => t.SameTurnAs(turn))) return;
        lastTurnData.Add(turn);
        if (IsMasterClient) SetRoomProperties(new() { [RoomKeys.LastPlayedCard] = card });
        if (MatchSceneUp)
            GameManager.instance!.StartCoroutine(GameManager.instance.onTurnDataReceived(card, row, col, deck, playerIndex, -1, -1));
        var next = players.Count == 0 ? 0 : (playerIndex + 1) % players.Count;
        OnMasterPlayerSwitchedHandling(next);
        droppedDataReceivedCallback?.Invoke(next);
    }

    private void OnDroppedMasterDataReceived(int masterIndex)
    {
        catchingUp = false;
        OnMasterPlayerSwitchedHandling(masterIndex);
        droppedDataReceivedCallback?.Invoke(masterIndex);
        // What arrived live meanwhile comes after the turns the master client had; the ones it resent are known.
        var deferred = deferredCalls.ToArray();
        deferredCalls.Clear();
        foreach (var call in deferred)
        {
            if (call.Method == MatchCalls.turnDataReceived && IsKnownTurn(call)) continue;
            OnRemoteCall(call);
        }
    }

    private bool IsKnownTurn(RemoteCall call)
    {
        try
        {
            var a = call.Args;
            var turn = new TurnData(Text(a, 0), Int(a, 1), Int(a, 2), Texts(a, 3), Int(a, 4));
            return lastTurnData.Any(t => t.SameTurnAs(turn));
        }
        catch (MalformedCall)
        {
            return false;
        }
    }

    /// <summary>True when this device holds the turn the room recorded last.</summary>
    public bool DidReceivedLastTurn() =>
        lastTurnData.Count > 0 && RoomText(RoomKeys.LastPlayedCard) == lastTurnData[^1].playedCard;

    // ---- messages ----

    public void sendPublicMessage(string sender, string message) => Count(client!.Rpc(MatchCalls.OnGetMessage, RpcTarget.All, sender, message));

    // ---- bots ----

    /// <summary>Asks every device to create the same bot for the next free seat.</summary>
    public void SendInistantiatePlayBot()
    {
        var account = MatchAccount.Current;
        var wins = account?.userMatches.wins ?? 0;
        var loses = account?.userMatches.loses ?? 0;
        var coins = account?.coins ?? 0;
        var lastActor = players.Count > 0 ? players[^1].ActorNumber : client?.LocalPlayer?.ActorNumber ?? 0;
        Count(client!.Rpc(MatchCalls.InitNewBot, RpcTarget.All,
            "Guest" + Random.Range(0, 99999).ToString(CultureInfo.InvariantCulture),
            AvatarManager.GetRandomAvatarUrl(),
            wins > 0 ? Random.Range(0, wins) : 0,
            loses > 0 ? Random.Range(0, loses) : 0,
            account?.userCountryCode ?? "",
            coins > 0 ? Random.Range(0, coins) : 0,
            lastActor + 100));
    }

    private void OnInitNewBot(string botName, string url, int wins, int loses, string country, int coins, int actorId)
    {
        // A device that only dropped still has its bots (and their hands); a second copy would take a seat's place.
        if (autoPlayersList.Any(b => b.NickName == botName)) return;
        var bot = new BotPhotonPlayer(true, actorId, botName);
        bot.SetCustomProperties(url, wins, loses, coins);
        if (RoomText(RoomKeys.HandKey(botName)) is { } hand) bot.SetHand(SplitHand(hand));
        autoPlayersList.Add(bot);
        StartCoroutine(OnPlayerConnectedProcess(bot));
    }

    // ---- players ----

    public int getCurrentPlayerIndex()
    {
        var index = players.FindIndex(p => p.NickName == playerName);
        return index < 0 ? 0 : index;
    }

    public int getPlayerIndex(PhotonPlayer player)
    {
        var index = players.FindIndex(p => p.NickName == player.NickName);
        return index < 0 ? 0 : index;
    }

    public int GetNextPlayerIndex(PhotonPlayer player)
    {
        var next = getPlayerIndex(player) + 1;
        return next >= players.Count ? 0 : next;
    }

    /// <summary>The player's picture and record for the others; sent as soon as this device is in the room.</summary>
    public void setProfilePictureUrlForThePlayer(string url)
    {
        pendingPlayerProperties = new() { [SeatKeys.Url] = string.IsNullOrEmpty(url) ? playerName : url };
        SetMatchsDataForPlayer();
    }

    public void SetMatchsDataForPlayer()
    {
        var account = MatchAccount.Current;
        pendingPlayerProperties ??= new();
        pendingPlayerProperties[SeatKeys.Wins] = (account?.userMatches.wins ?? 0).ToString(CultureInfo.InvariantCulture);
        pendingPlayerProperties[SeatKeys.Loses] = (account?.userMatches.loses ?? 0).ToString(CultureInfo.InvariantCulture);
        pendingPlayerProperties[SeatKeys.Country] = account?.userCountryCode ?? "";
        pendingPlayerProperties[SeatKeys.Coins] = (account?.coins ?? 0).ToString(CultureInfo.InvariantCulture);
        SendPendingPlayerProperties();
    }

    private void SendPendingPlayerProperties()
    {
        if (pendingPlayerProperties == null || client is not { InRoom: true }) return;
        Count(client.SetPlayerProperties(pendingPlayerProperties));
        pendingPlayerProperties = null;
    }

    public string getProfilePictureUrl(PhotonPlayer player) => GetPlayerMatchData(player, SeatKeys.Url);

    public string GetPlayerMatchData(PhotonPlayer player, string key) =>
        player.CustomProperties.TryGetValue(key, out var value)
            ? value switch
            {
                null => "",
                string s => s,
                int i => i.ToString(CultureInfo.InvariantCulture),
                bool b => b ? "True" : "False",
                _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
            }
            : "";

    // ---- arguments ----

    private int SeatIndex(int index) =>
        (uint)index < (uint)Math.Max(players.Count, getRoomMaxPlayers()) ? index : throw new MalformedCall($"seat {index} does not exist");

    private static string Text(IReadOnlyList<object?> a, int i) => i < a.Count && a[i] is string s ? s : throw new MalformedCall($"argument {i} is not a text");

    private static int Int(IReadOnlyList<object?> a, int i) => i < a.Count && a[i] is int v ? v : throw new MalformedCall($"argument {i} is not a whole number");

    private static bool Bool(IReadOnlyList<object?> a, int i) => i < a.Count && a[i] is bool b ? b : throw new MalformedCall($"argument {i} is not a yes or no");

    private static string[] Texts(IReadOnlyList<object?> a, int i) => i < a.Count && a[i] is string[] t ? t : throw new MalformedCall($"argument {i} is not a list of texts");

    private static string[][] Grid(IReadOnlyList<object?> a, int i) => i < a.Count
        ? a[i] switch
        {
            string[][] g => g,
            string[] { Length: 0 } => [],
            _ => throw new MalformedCall($"argument {i} is not a list of hands"),
        }
        : throw new MalformedCall($"argument {i} is missing");

    private sealed class MalformedCall(string message) : Exception(message);
}
