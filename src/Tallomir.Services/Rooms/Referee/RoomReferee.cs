using System.Text.Json;
using Tallomir.Services.Contracts.Match;
using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.Services.Rooms.Referee;

/// <summary>
/// A room's referee as the room sees it: reads the match calls it relays, hands them to its
/// <see cref="MatchReferee"/>, and writes what the referee accepts and decides into the room's record.
/// Called under the room's lock.
/// </summary>
internal sealed class RoomReferee
{
    private readonly MatchReferee match;
    private readonly RoomRecorder.Handle record;
    private readonly BoughtCards? bought;

    public RoomReferee(int roomSize, RoomRecorder recorder, RoomRecorder.Handle record, BoughtCards? bought)
    {
        match = new MatchReferee(roomSize);
        this.record = record;
        this.bought = bought;
        match.Accepted += entry => recorder.Entry(record, entry);
        match.Decided += result => recorder.Result(record, result);
    }

    public MatchReferee Match => match;

    /// <summary>Refuses the call (the answer for its sender) or lets it be relayed (null).</summary>
    public CallRefusedMessage? Check(RoomMember sender, bool isMaster, string method, JsonElement args, IEnumerable<RoomMember> members, long now)
    {
        switch (method)
        {
            case MatchCallNames.changeGameState:
            case MatchCallNames.turnDataReceived:
            case MatchCallNames.OnMasterPlayerSwithced:
            case MatchCallNames.PlayerLeftGame:
            case MatchCallNames.InitNewBot:
                break;
            default:
                return null;
        }
        MatchCall call;
        try
        {
            call = MatchCallCodec.Read(method, CallArgs.Read(args) ?? throw new MalformedMatchCallException("an argument is of no kind a match call carries"));
        }
        catch (MalformedMatchCallException bad)
        {
            // A bot or a leave the devices cannot read changes nothing here either; a deal or a turn must be read.
            return method is MatchCallNames.InitNewBot or MatchCallNames.PlayerLeftGame ? null : new CallRefusedMessage(method, bad.Message, match.Turn);
        }

        var who = new CallSender(sender.Who.AccountId, sender.Who.NickName, isMaster);
        string? reason = null;
        switch (call)
        {
            case ChangeGameStateCall deal:
                reason = match.Deal(who, deal, members.Select(m => new RefereeSeat(m.Actor, m.Who.AccountId, m.Who.NickName)), now);
                break;
            case TurnDataReceivedCall move:
                TakePurchases(now);
                reason = match.Move(who, move, now);
                break;
            case MasterPlayerSwitchedCall next:
                reason = match.Switch(who, next, now);
                break;
            case PlayerLeftGameCall left:
                // The devices act only on a leave from the player it names; so does the referee.
                if (left.PlayerName == who.NickName) match.Left(who.AccountId, now);
                break;
            case InitNewBotCall bot:
                if (isMaster) match.BotAdded(bot);
                break;
        }
        return reason == null ? null : new CallRefusedMessage(method, reason, match.Turn);
    }

    public void Dropped(string accountId, long now) => match.Dropped(accountId, now);

    public void Back(string accountId, long now) => match.Back(accountId, now);

    public void Gone(string accountId, long now) => match.Left(accountId, now);

    public void Tick(long now) => match.Tick(now);

    private void TakePurchases(long now)
    {
        if (bought == null || RoomRecorder.IdOf(record) is not { } id) return;
        foreach (var (account, card) in bought.Take(id)) match.Bought(account, card, now);
    }
}
