using Tallomir.Game.Match;
using Tallomir.Services.Client.Rooms;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>A device of an end-to-end match: the room controller, the match scene and an account, driven by the test.</summary>
public interface IMatchDriver : IDeviceDriver
{
    void Connect();

    /// <summary>Public matchmaking as the quick start does it: join or create, take the stake, the master loads the match.</summary>
    void CreateOrJoin(int players, int bet);

    MatchInfo Info();

    /// <summary>The board, the pile and the seats as one text: equal texts mean equal games.</summary>
    string Snapshot();

    /// <summary>One snapshot after every applied turn, in order.</summary>
    string[] History();

    /// <summary>Plays a card of the hand onto a cell the way a drop does (for a swap, then taps the second chip); true when that sent a move.</summary>
    bool Play(string card, int row, int col, int row2, int col2);

    /// <summary>Drags a hand card onto a cell with the pointer, through the event system; true when that sent a move.</summary>
    bool DragToCell(string card, int row, int col);

    /// <summary>True in the frame the active-time stamp was written.</summary>
    bool JustStamped();

    /// <summary>A bought card arrives in the hand; the next move of the player then draws nothing.</summary>
    void GiveCard(string card);

    void SetBotHand(int seat, string[] cards);

    /// <summary>A cell's chip owner, -1 for none.</summary>
    int Owner(int row, int col);

    /// <summary>Every cell but the corners.</summary>
    BoardCell[] Cells();

    /// <summary>The exit question of the match answered with yes.</summary>
    void Leave();

    /// <summary>Minimises (true) or restores the window.</summary>
    void SetMinimised(bool minimised);

    /// <summary>Lets time pass on the device without frames (a suspended app).</summary>
    void Sleep(double seconds);

    /// <summary>Sends a turn as if this device held it (whatever the seat list says).</summary>
    void Forge(string card, int row, int col);

    ActiveStamp Stamp();

    /// <summary>The balance and the record as the back-end holds them now.</summary>
    PlayerRecord ReadRecord();

    /// <summary>Applies what the room service sent, outside a frame (only for a device waiting in the lobby).</summary>
    void PumpRooms();

    /// <summary>Rooms the lobby lists as open and visible.</summary>
    int RoomsListed();

    void SavePrefs();
}

/// <summary>
/// What a match device shows and knows. The match's own values (from GameStarted on) are false, empty
/// or null while no match scene is loaded.
/// </summary>
public sealed record MatchInfo(
    string Scene,
    bool InRoom,
    string Room,
    string LastRoom,
    // The room's properties as "key=value;...".
    string RoomKeys,
    bool Master,
    int Seat,
    // The seats' names, comma-separated, in seat order.
    string Seats,
    int SeatCount,
    int MasterPlayer,
    int Turns,
    int Rejected,
    bool CatchingUp,
    bool Connected,
    ClientState? State,
    NetCounters Net,
    int Coins,
    int Pots,
    int Wins,
    int Loses,
    // The back-end's messages, " | "-separated.
    string Errors,
    // Game time, to the millisecond.
    double GameTime,
    bool GameStarted,
    bool Ended,
    GameManager.MatchOutcome? Outcome,
    int? Turn,
    bool Waiting,
    // The waiting or reconnecting message shown; empty when none is.
    string Notice,
    bool TimerStarted,
    bool TimerPaused,
    // The turn's timer, to the millisecond.
    double Timer,
    // The local player's hand, comma-separated.
    string Hand,
    // The prize the result shows.
    string Prize,
    bool ResultShown,
    bool TimeOut,
    // The local player's hand as the room's property holds it.
    string HandProperty);

/// <summary>A cell of the board: its chip's owner (-1 for none), its picture, and whether the chip is part of a line.</summary>
public sealed record BoardCell(int Row, int Col, int Owner, string Picture, bool InLine);

/// <summary>The active-time stamp kept in the store, and the stamp of the device's clock now.</summary>
public sealed record ActiveStamp(int Stored, int Now);

/// <summary>A player's balance and record as the back-end holds them.</summary>
public sealed record PlayerRecord(int Coins, int Wins, int Loses);
