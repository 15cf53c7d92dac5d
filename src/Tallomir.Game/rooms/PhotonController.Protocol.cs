/*
 * Receives the match's remote calls, checks who sent them, and applies them to the shared turn
 * state. A move goes from sendTurnData to every device, through OnRemoteCall and Dispatch to
 * ApplyTurn; then the device that owns the seat calls changeMaster, and the turn moves when that
 * second broadcast reaches OnMasterPlayerSwitchedHandling. The checks compare against MasterPlayer
 * and players, so both must agree across devices. The master client alone writes the hands, last
 * card and play time to the room properties. While catchingUp is set, turns and switches wait in
 * deferredCalls.
 */
using System.Collections;
using Tallomir.Engine;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Match;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Rooms;

// The remote calls of a match, each checked against the service's sender stamp before it acts.
public sealed partial class PhotonController
{
    /// <summary>True from a request for missed turns until the master client's answer has ended.</summary>
    public bool catchingUp;

    /// <summary>
    /// Turns and switches that arrived during catch-up, in arrival order.
    /// OnDroppedMasterDataReceived clears catchingUp before replaying them, or they would be put
    /// back here.
    /// </summary>
    private readonly List<RemoteCall> deferredCalls = new();
    /// <summary>
    /// Profile values not yet sent; null means there is nothing to send.
    /// </summary>
    private Dictionary<string, object?>? pendingPlayerProperties;

    /// <summary>Calls turned away because their sender may not make them (for tests and the log).</summary>
    public int RejectedCalls { get; private set; }

    /// <summary>
    /// Read and SeatIndex throw on bad content, and catching that here turns it into a rejection,
    /// so one bad call does not stop those after it.
    /// </summary>
    private void OnRemoteCall(RemoteCall call)
    {
        try
        {
            Dispatch(call);
        }
        catch (MalformedMatchCallException bad)
        {
            Reject(call, bad.Message);
        }
    }

    private void Dispatch(RemoteCall call)
    {
        var sender = call.Sender?.NickName;
        // Actor 0 never counts as the master client, whatever id the room holds.
        var fromMaster = call.SenderActor != 0 && CurrentRoom?.MasterClientId == call.SenderActor;
        switch (call.Method)
        {
            case MatchCalls.changeGameState:
                if (!fromMaster) { Reject(call, "only the master client deals"); return; }
                var deal = Read<ChangeGameStateCall>(call);
                // A second deal would replace hands in play, so it is refused; a call with
                // GameState false still passes and clears gameStarted.
                if (gameStarted && deal.GameState) { Reject(call, "the match is dealt already"); return; }
                OnChangeGameState(deal.GameState, deal.PlayersStartingCards);
                return;

            case MatchCalls.turnDataReceived:
                // Deferred before any check, because MasterPlayer may be out of date during
                // catch-up; the checks run when the call is replayed.
                if (catchingUp) { deferredCalls.Add(call); return; }
                if (!HoldsTurn(call, sender, fromMaster)) { Reject(call, "the sender's seat does not hold the turn"); return; }
                var turn = Read<TurnDataReceivedCall>(call);
                // HoldsTurn has shown that MasterPlayer is a real seat, so equality here also lets
                // ApplyTurn index players with the number.
                if (turn.PlayerIndex != MasterPlayer) { Reject(call, $"the turn names seat {turn.PlayerIndex}, the turn is seat {MasterPlayer}'s"); return; }
                ApplyTurn(turn);
                return;

            case MatchCalls.changeMaster:
                if (!IsMasterClient) return;
                var passed = Read<ChangeMasterCall>(call).CurrentMaster;
                // Once the turn has moved from seat 2 to 3, a late or repeated pass of seat 2
                // stops here instead of moving the turn again.
                if (passed != MasterPlayer) { Reject(call, $"seat {passed} passes, the turn is seat {MasterPlayer}'s"); return; }
                if (!HoldsTurn(call, sender, fromMaster)) { Reject(call, "the sender's seat does not hold the turn"); return; }
                changeMaster(passed);
                return;

            case MatchCalls.OnMasterPlayerSwithced:
                if (catchingUp) { deferredCalls.Add(call); return; }
                // The holder sends this after its own move, while MasterPlayer still names its
                // seat; the master client sends it after a pass or a bot's move.
                if (!fromMaster && !HoldsTurn(call, sender, fromMaster)) { Reject(call, "only the turn holder or the master client moves the turn on"); return; }
                OnMasterPlayerSwitchedHandling(SeatIndex(Read<MasterPlayerSwitchedCall>(call).NewMasterPlayer));
                return;

            case MatchCalls.ResendLastTurnData:
                if (!IsMasterClient) return;
                if (sender == null) { Reject(call, "a resend is asked for by the player it names"); return; }
                var resend = Read<ResendLastTurnDataCall>(call);
                // The answer is addressed by this name, so a device can request turns only for
                // itself.
                if (sender != resend.PlayerName) { Reject(call, "a resend is asked for by the player it names"); return; }
                ResendLastTurnData(sender, resend.PlayedTurns);
                return;

            case MatchCalls.DroppedTurnDataReceived:
                // The answer is broadcast, so devices it is not addressed to drop it quietly,
                // without counting a rejection.
                if (MatchCallCodec.ReadAddressee(call.Args) != playerName) return;
                if (!fromMaster) { Reject(call, "only the master client resends turns"); return; }
                var dropped = Read<DroppedTurnDataReceivedCall>(call);
                OnDroppedTurnDataReceived(dropped.LastPlayedCard, dropped.Row, dropped.Col, dropped.Deck, dropped.PlayerIndex);
                return;

            case MatchCalls.DroppedMasterDataReceived:
                if (MatchCallCodec.ReadAddressee(call.Args) != playerName) return;
                if (!fromMaster) { Reject(call, "only the master client tells the turn holder"); return; }
                OnDroppedMasterDataReceived(SeatIndex(Read<DroppedMasterDataReceivedCall>(call).MasterIndex));
                return;

            case MatchCalls.OnGetMessage:
                var line = Read<GetMessageCall>(call);
                var botName = autoPlayersList.Any(b => b.NickName == line.Sender);
                // A bot has no device of its own, so the master client may speak under a bot's
                // name; anyone else must use their own.
                if (line.Sender != sender && !(botName && fromMaster)) { Reject(call, "a message comes from its named sender"); return; }
                if (MatchSceneUp) MatchScreen.Current!.onMessegeReceived(line.Sender, line.Message);
                return;

            case MatchCalls.PlayerLeftGame:
                var leaver = Read<PlayerLeftGameCall>(call).PlayerName;
                if (sender == null || sender != leaver) { Reject(call, "a player leaves only for itself"); return; }
                if (!MatchSceneUp) return;
                var seat = GetPlayer(leaver);
                if (seat == null) return;
                players.Remove(seat);
                MatchScreen.Current!.OnOtherPlayerLeftGame(seat);
                return;

            case MatchCalls.InitNewBot:
                if (!fromMaster) { Reject(call, "only the master client adds bots"); return; }
                OnInitNewBot(Read<InitNewBotCall>(call));
                return;
        }
    }

    /// <summary>
    /// Whether the sender may act for the seat whose turn it is: the device of that seat, or the master client for
    /// a bot's seat.
    /// </summary>
    private bool HoldsTurn(RemoteCall call, string? sender, bool fromMaster)
    {
        // The cast turns a negative seat into a huge number, so one comparison rules out -1, a
        // seat past the end, and an empty list.
        if ((uint)MasterPlayer >= (uint)players.Count) return false;
        var holder = players[MasterPlayer];
        if (holder is BotPhotonPlayer) return fromMaster;
        return sender != null && holder.NickName == sender;
    }

    // The case a call is dispatched under names its record, so the cast holds.
    private static T Read<T>(RemoteCall call) where T : MatchCall => (T)MatchCallCodec.Read(call.Method, call.Args);

    private RoomRequest Send(RpcTarget target, MatchCall call) => client!.Rpc(call.Method, target, MatchCallCodec.Write(call));

    /// <summary>
    /// Counts and logs the call; nothing goes back to its sender.
    /// </summary>
    private void Reject(RemoteCall call, string why)
    {
        RejectedCalls++;
        Log($"ignored {call.Method} from actor {call.SenderActor}: {why}");
    }

    /// <summary>
    /// The sender deals to itself through the same broadcast. Receivers accept it only from the
    /// master client, so another device's call has no effect.
    /// </summary>
    public void SendStartGameSignal(bool gameState, string[][] playersStartingCards) =>
        Count(Send(RpcTarget.All, new ChangeGameStateCall(gameState, playersStartingCards)));

    /// <summary>
    /// The master client records each hand under its player's name, pairing hands and seats by
    /// index and stopping at the shorter list. OnInitNewBot reads these records back for a bot.
    /// </summary>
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
        // Set before the wait below, so a second deal is refused even while the scene is loading
        // or seats are still filling.
        gameStarted = gameState;
        if (!gameState) yield break;
        yield return new WaitUntil(() => MatchSceneUp && players.Count == getRoomMaxPlayers());
        MatchScreen.Current!.onGameStarted(playersStartingCards);
        foreach (var bot in autoPlayersList) bot.SetStartingCards(playersStartingCards);
    }

    /// <summary>Sends the move of the seat whose turn it is to every device, this one included.</summary>
    public void sendTurnData(string lastPlayedCard, int row, int col, string[] deck, string newDrawedCard, int replacedCardRow, int replacedCardCol)
    {
        // The move is sent for whichever seat MasterPlayer names now, so call this before the turn
        // moves on. A null drawn card travels as "".
        var turn = new TurnDataReceivedCall(lastPlayedCard, row, col, deck, MasterPlayer, newDrawedCard ?? "", replacedCardRow, replacedCardCol);
        // Must come before the send: it stores the turn count, hand and last card as they were,
        // and OnCallRefused restores them if the room refuses the move.
        NoteSent(turn);
        Count(Send(RpcTarget.All, turn));
    }

    /// <summary>
    /// Expects a turn Dispatch has checked, since playerIndex is used on players without a test
    /// here.
    /// </summary>
    private void ApplyTurn(TurnDataReceivedCall turn)
    {
        var (card, row, col, deck, playerIndex, newDrawedCard, replacedRow, replacedCol) = turn;
        // The position in this list is the turn's number: a returning device sends its count, and
        // the master client resends from there.
        lastTurnData.Add(new TurnData(card, row, col, deck, playerIndex));
        var seat = players[playerIndex];
        // The master client puts the new hand into the room properties; on other devices a bot's
        // card is swapped directly.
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
            MatchScreen.Current!.StartCoroutine(MatchScreen.Current.onTurnDataReceived(card, row, col, deck, playerIndex, replacedRow, replacedCol));
        // One device moves the turn on: the mover's own, or the master client for a bot. Otherwise
        // each device would broadcast a switch for the same move.
        if (seat.NickName == playerName || (seat is BotPhotonPlayer && IsMasterClient)) changeMaster(playerIndex);
    }

    /// <summary>
    /// The hand text after a turn: the first copy of the played card gives way to the drawn one, or goes when nothing
    /// was drawn (a move made while a bought card is being made up for); a card drawn for a bought card is added.
    /// </summary>
    public static string ReplaceInHand(string hand, string played, string drawn)
    {
        var cards = SplitHand(hand).ToList();
        // With hand A, B, A and A played, drawing C gives C, B, A and drawing nothing gives B, A.
        // If X is played and C drawn, the result is A, B, A, C.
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
        // With four players, seat 3 gives 0; the test for an empty list avoids a division by zero.
        // MasterPlayer changes when the broadcast arrives, not here.
        var next = players.Count == 0 ? 0 : (currentMaster + 1) % players.Count;
        Count(Send(RpcTarget.All, new MasterPlayerSwitchedCall(next)));
    }

    /// <summary>Passes a turn without a move (time up, or a bot with nothing to play), through the master client.</summary>
    public void playerTurnPassed(int playerIndex)
    {
        // A pass made outside a room is logged and lost; it is not kept for later.
        if (client is not { InRoom: true })
        {
            Log($"pass of seat {playerIndex} dropped: not connected");
            return;
        }
        Count(Send(RpcTarget.MasterClient, new ChangeMasterCall(playerIndex)));
    }

    /// <summary>
    /// MasterPlayer is set first, so the screen and the bots already see the new seat when told.
    /// The bots are walked over a copy, so a change to the list meanwhile does not break the loop.
    /// </summary>
    private void OnMasterPlayerSwitchedHandling(int newMasterPlayer)
    {
        MasterPlayer = newMasterPlayer;
        if (MatchSceneUp) MatchScreen.Current!.onTurnChanged(newMasterPlayer);
        foreach (var bot in autoPlayersList.ToArray()) bot.OnMasterPlayerChanged(newMasterPlayer);
    }

    /// <summary>
    /// Seats up to the room's size are accepted even before players is full: with two of four
    /// present, 3 passes and 4 throws. OnRemoteCall turns the throw into a rejection.
    /// </summary>
    private int SeatIndex(int index) =>
        (uint)index < (uint)Math.Max(players.Count, getRoomMaxPlayers()) ? index : throw new MalformedMatchCallException($"seat {index} does not exist");
}
