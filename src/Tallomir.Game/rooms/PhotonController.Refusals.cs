using Tallomir.Services.Contracts.Match;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Rooms;

// Calls the room's referee refused: no other device saw them, and this one, which ran them at once, takes them back.
public sealed partial class PhotonController
{
    /// <summary>
    /// The latest move this device sent, with what it changed in the room's records of the match; Local when it was
    /// the local player's (not a bot's played by this master client).
    /// </summary>
    private sealed record SentTurn(TurnDataReceivedCall Turn, int TurnsBefore, string? HandBefore, object? LastCardBefore, bool Local);

    private SentTurn? sentTurn;

    /// <summary>Calls of this device that the room refused (for tests and the log).</summary>
    public int RefusedCalls { get; private set; }

    private void NoteSent(TurnDataReceivedCall turn)
    {
        var seat = (uint)turn.PlayerIndex < (uint)players.Count ? players[turn.PlayerIndex] : null;
        sentTurn = new SentTurn(turn, lastTurnData.Count,
            seat != null && IsMasterClient ? RoomText(RoomKeys.HandKey(seat.NickName)) : null,
            CurrentRoom?.CustomProperties.GetValueOrDefault(RoomKeys.LastPlayedCard),
            seat is not BotPhotonPlayer);
    }

    private void OnCallRefused(string method, string reason, int turn)
    {
        RefusedCalls++;
        Log($"the room refused {method}: {reason}");
        switch (method)
        {
            case MatchCalls.turnDataReceived when sentTurn is { } sent:
                sentTurn = null;
                if (lastTurnData.Count > sent.TurnsBefore) lastTurnData.RemoveRange(sent.TurnsBefore, lastTurnData.Count - sent.TurnsBefore);
                if (IsMasterClient)
                {
                    var restore = new Dictionary<string, object?> { [RoomKeys.LastPlayedCard] = sent.LastCardBefore };
                    if (sent.HandBefore != null) restore[RoomKeys.HandKey(players[sent.Turn.PlayerIndex].NickName)] = sent.HandBefore;
                    SetRoomProperties(restore);
                }
                if (sent.Local && MatchSceneUp) MatchScreen.Current!.onTurnRefused();
                break;
            case MatchCalls.OnMasterPlayerSwithced:
                // The turn is where the room says it is, which may be a seat on after a pass this device had not seen.
                if ((uint)turn < (uint)players.Count && turn != MasterPlayer) OnMasterPlayerSwitchedHandling(turn);
                break;
        }
    }
}
