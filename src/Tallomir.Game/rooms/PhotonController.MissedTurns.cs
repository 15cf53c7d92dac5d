using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Match;

namespace Tallomir.Game.Rooms;

// Missed turns: what a device back in its room asks for, and the master client's answer.
public sealed partial class PhotonController
{
    /// <summary>Asks the master client for every turn this device lacks; the callback is told each seat that then holds the turn.</summary>
    public void RequestDroppedLastTrunData(Action<int>? callback)
    {
        droppedDataReceivedCallback = callback;
        if (client is not { InRoom: true }) return;
        catchingUp = true;
        Count(Send(RpcTarget.MasterClient, new ResendLastTurnDataCall(playerName, lastTurnData.Count)));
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
            Count(Send(RpcTarget.All, new DroppedTurnDataReceivedCall(requester, t.playedCard, t.row, t.col, t.deck ?? [], t.playerIndex)));
        }
        Count(Send(RpcTarget.All, new DroppedMasterDataReceivedCall(requester, MasterPlayer)));
    }

    private void OnDroppedTurnDataReceived(string card, int row, int col, string[] deck, int playerIndex)
    {
        var turn = new TurnData(card, row, col, deck, playerIndex);
        if (lastTurnData.Any(t => t.SameTurnAs(turn))) return;
        lastTurnData.Add(turn);
        if (IsMasterClient) SetRoomProperties(new() { [RoomKeys.LastPlayedCard] = card });
        if (MatchSceneUp)
            MatchScreen.Current!.StartCoroutine(MatchScreen.Current.onTurnDataReceived(card, row, col, deck, playerIndex, -1, -1));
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
            var sent = Read<TurnDataReceivedCall>(call);
            var turn = new TurnData(sent.LastPlayedCard, sent.Row, sent.Col, sent.Deck, sent.PlayerIndex);
            return lastTurnData.Any(t => t.SameTurnAs(turn));
        }
        catch (MalformedMatchCallException)
        {
            return false;
        }
    }

    /// <summary>True when this device holds the turn the room recorded last.</summary>
    public bool DidReceivedLastTurn() =>
        lastTurnData.Count > 0 && RoomText(RoomKeys.LastPlayedCard) == lastTurnData[^1].playedCard;
}
