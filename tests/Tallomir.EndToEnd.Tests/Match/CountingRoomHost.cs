using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// The rooms service's own host, counted: every request a connection made of it and every message it sent to that
/// connection. A harness that knows what each client sent and received can then tell when nothing is in flight.
/// The counts must match the client's one for one: a request counted twice, or an answer the connection sends
/// beside the host left uncounted, lets the harness move on while a message is still on its way.
/// </summary>
internal sealed class CountingRoomHost(IRoomHost inner) : IRoomHost
{
    private readonly ConditionalWeakTable<IRoomMemberSink, CountingSink> sinks = new();
    private readonly ConcurrentDictionary<string, ConnectionList> byName = new(StringComparer.Ordinal);

    /// <summary>The connections of one nickname, oldest first.</summary>
    public sealed class ConnectionList
    {
        public readonly List<Counter> Connections = [];
    }

    public sealed class Counter
    {
        public long Requests;
        public long Delivered;

        /// <summary>The connection watches the lobby (only its own session thread reads and writes these two).</summary>
        internal bool Watching;

        /// <summary>A room was just entered from the lobby: the connection leaves the lobby on its own, unasked.</summary>
        internal bool LeavesLobbyOnEntry;

        /// <summary>Members of a room whose connection died and which the service has not dropped yet.</summary>
        internal int DropsDue;
    }

    /// <summary>
    /// Whether the service has dropped from its room every connection of a nickname that was in one when its cable
    /// was pulled. Until then the others' notice of the drop is still to be sent, and game time must wait for it.
    /// </summary>
    public bool DropsSeen(string nickName)
    {
        if (!byName.TryGetValue(nickName, out var list)) return true;
        lock (list) return list.Connections.All(c => Volatile.Read(ref c.DropsDue) <= 0);
    }

    /// <summary>(connections seen, requests and deliveries of the latest) for a nickname.</summary>
    public (int Connections, long Requests, long Delivered) Latest(string nickName)
    {
        if (!byName.TryGetValue(nickName, out var list)) return (0, 0, 0);
        lock (list)
        {
            if (list.Connections.Count == 0) return (0, 0, 0);
            var c = list.Connections[^1];
            return (list.Connections.Count, Interlocked.Read(ref c.Requests), Interlocked.Read(ref c.Delivered));
        }
    }

    /// <summary>Calls seen by the service, by method name (a forged call is counted here even when every receiver ignores it).</summary>
    public readonly ConcurrentDictionary<string, int> Calls = new(StringComparer.Ordinal);

    /// <summary>One relayed turn: the card, the cell, the mover's seat and a swap's second cell.</summary>
    public readonly record struct RelayedTurn(string Card, int Row, int Col, int Seat, int Row2, int Col2);

    /// <summary>The turns each room relayed, in the order the service took them (forged ones included).</summary>
    public readonly ConcurrentDictionary<string, List<RelayedTurn>> Turns = new(StringComparer.Ordinal);

    private void Record(string room, CallMessage call)
    {
        Calls.AddOrUpdate(call.Method, 1, (_, n) => n + 1);
        if (call.Method != "turnDataReceived" || call.Args.ValueKind != JsonValueKind.Array || call.Args.GetArrayLength() < 8) return;
        var a = call.Args;
        try
        {
            var turn = new RelayedTurn(a[0].GetString() ?? "", a[1].GetInt32(), a[2].GetInt32(), a[4].GetInt32(), a[6].GetInt32(), a[7].GetInt32());
            var list = Turns.GetOrAdd(room, _ => []);
            lock (list) list.Add(turn);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { }
    }

    private CountingSink Wrap(MemberIdentity who, IRoomMemberSink sink) => sinks.GetValue(sink, s =>
    {
        var counter = new Counter();
        var list = byName.GetOrAdd(who.NickName, _ => new ConnectionList());
        lock (list) list.Connections.Add(counter);
        return new CountingSink(s, counter);
    });

    public void JoinLobby(MemberIdentity who, IRoomMemberSink sink)
    {
        var s = Wrap(who, sink);
        inner.JoinLobby(who, s);
        s.Counter.Watching = true;
        s.Counter.LeavesLobbyOnEntry = false;
        Interlocked.Increment(ref s.Counter.Requests);
    }

    public void LeaveLobby(MemberIdentity who, IRoomMemberSink sink)
    {
        var s = Wrap(who, sink);
        inner.LeaveLobby(who, s);
        s.Counter.Watching = false;
        if (s.Counter.LeavesLobbyOnEntry)
        {
            // Part of the create or join just counted, not a request of the client's.
            s.Counter.LeavesLobbyOnEntry = false;
            return;
        }
        // Asked for: the connection answers that the lobby was left.
        Interlocked.Increment(ref s.Counter.Delivered);
        Interlocked.Increment(ref s.Counter.Requests);
    }

    public RoomResult FindRooms(MemberIdentity who, IRoomMemberSink sink, FindRoomsMessage request, out List<RoomListEntry> found)
    {
        var s = Wrap(who, sink);
        var result = inner.FindRooms(who, s, request, out found);
        // The connection answers beside the host: one answer (the rooms or a refusal) per request.
        Interlocked.Increment(ref s.Counter.Delivered);
        Interlocked.Increment(ref s.Counter.Requests);
        return result;
    }

    public RoomResult Create(MemberIdentity who, IRoomMemberSink sink, CreateRoomMessage request, out IRoomMembership? membership)
    {
        var s = Wrap(who, sink);
        var result = inner.Create(who, s, request, out var m);
        membership = m == null ? null : new CountingMembership(m, s.Counter, this);
        Entered(s.Counter, result, m != null);
        return result;
    }

    public RoomResult Join(MemberIdentity who, IRoomMemberSink sink, string name, out IRoomMembership? membership)
    {
        var s = Wrap(who, sink);
        var result = inner.Join(who, s, name, out var m);
        membership = m == null ? null : new CountingMembership(m, s.Counter, this);
        Entered(s.Counter, result, m != null);
        return result;
    }

    private static void Entered(Counter counter, RoomResult result, bool member)
    {
        // A member's connection, once dead, is dropped by the service: one drop due until it has been.
        if (member) Interlocked.Increment(ref counter.DropsDue);
        if (result.Succeeded) counter.LeavesLobbyOnEntry = counter.Watching;
        // A refusal goes back to the client as a failure message of the connection's own.
        else Interlocked.Increment(ref counter.Delivered);
        Interlocked.Increment(ref counter.Requests);
    }

    public int RoomCount => inner.RoomCount;

    private sealed class CountingSink(IRoomMemberSink inner, Counter counter) : IRoomMemberSink
    {
        public Counter Counter { get; } = counter;

        public void Deliver(ReadOnlyMemory<byte> frame)
        {
            inner.Deliver(frame);
            Interlocked.Increment(ref Counter.Delivered);
        }

        public void Replaced() => inner.Replaced();
    }

    private sealed class CountingMembership(IRoomMembership inner, Counter counter, CountingRoomHost host) : IRoomMembership
    {
        public int Actor => inner.Actor;
        public string RoomName => inner.RoomName;

        public void Leave(bool becomeInactive)
        {
            inner.Leave(becomeInactive);
            Interlocked.Decrement(ref counter.DropsDue);
            Interlocked.Increment(ref counter.Requests);
        }

        public void Drop()
        {
            // After the room has sent the others its notice, so a harness that sees the drop sees that delivery too.
            inner.Drop();
            Interlocked.Decrement(ref counter.DropsDue);
        }

        public RoomResult SetRoomProperties(Dictionary<string, JsonElement> properties) => Counted(inner.SetRoomProperties(properties));

        public RoomResult SetFlags(bool? isOpen, bool? isVisible) => Counted(inner.SetFlags(isOpen, isVisible));

        public RoomResult SetPlayerProperties(Dictionary<string, JsonElement> properties) => Counted(inner.SetPlayerProperties(properties));

        public RoomResult Call(CallMessage call)
        {
            var result = inner.Call(call);
            if (result.Succeeded) host.Record(inner.RoomName, call);
            return Counted(result);
        }

        private RoomResult Counted(RoomResult result)
        {
            // A refusal goes back to the client as an error message of the connection's own.
            if (!result.Succeeded) Interlocked.Increment(ref counter.Delivered);
            Interlocked.Increment(ref counter.Requests);
            return result;
        }
    }
}
