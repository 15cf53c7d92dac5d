/*
 * Gives a load room one way to drive a client, ISeat, with two clients behind it: GameSeat passes
 * calls on to the game's RoomClient, and LeanSeat speaks the wire format itself. In LeanSeat,
 * Connect starts a background loop that turns each message into a small Incoming record and queues
 * it. Service, called on the room's thread, empties the queue, updates the seat's state, raises
 * the ISeatEvents and sends the heartbeat. The state therefore moves only when Service is called,
 * so a room has to call it again and again: until Connected before it creates or joins, until
 * InRoom before it plays.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.LoadGen;

/// <summary>A call as a load room reads it: the method, the event's number (0 for the sender's own) and the values it checks.</summary>
internal readonly record struct SeatCall(string Method, long Sequence, object? First, int Fifth, int Generation, long N, long Sent, long ReceivedAt);

/// <summary>What a seat tells its room, always on the room's own thread (inside <see cref="ISeat.Service"/> or a send).</summary>
internal interface ISeatEvents
{
    /// <summary>
    /// A lean seat also raises this from inside Call, for the sender's own call to All, so a
    /// handler may run before Call returns.
    /// </summary>
    void OnCall(SeatCall call);
    void OnProperties(long n, long sentAt, long receivedAt);
    /// <summary>
    /// A general error from the server arrives here too in a lean seat, with "error" in place of
    /// the method.
    /// </summary>
    void OnRefused(string method, string reason);
    /// <summary>
    /// A lean seat stays silent after its own Disconnect; a game seat passes on each Disconnected
    /// event of its client.
    /// </summary>
    void OnDisconnected();
    /// <summary>
    /// Raised by a lean seat when an event's number repeats or goes backwards, and by a game seat
    /// when its client logs such a break.
    /// </summary>
    void OnOrderBreak();
}

/// <summary>One seat of a load room: the game's own room client, or the generator's lean one.</summary>
internal interface ISeat
{
    /// <summary>
    /// True between sign-in and entering a room; LeanSeat turns it off while InRoom is true.
    /// </summary>
    bool Connected { get; }
    bool InRoom { get; }
    int PlayerCount { get; }
    int Actor { get; }
    bool IsMaster { get; }
    int ServerTimestamp { get; }
    void Connect(string appId, string version, string ticket);
    void Service();
    void CreateRoom(string name);
    void JoinRoom(string name);
    void LeaveRoom();
    void Call(string method, CallTarget target, params object[] args);
    void SetRoomProperties(Dictionary<string, object?> properties);
    void Disconnect();
}

/// <summary>The game's <see cref="RoomClient"/> as a seat: what the devices run, at what it costs them.</summary>
internal sealed class GameSeat : ISeat
{
    private readonly RoomClient client;

    public GameSeat(Uri server, ISeatEvents events)
    {
        // The client's log line is the only sign of an order break used here, so this text has to
        // match the client's wording.
        client = new RoomClient(new RoomClientSettings
        {
            ServerAddress = server,
            Log = line => { if (line.Contains("broke its order")) events.OnOrderBreak(); },
        });
        client.Disconnected += _ => events.OnDisconnected();
        client.CallRefused += (method, reason, _) => events.OnRefused(method, reason);
        // The last three arguments are the generation, the number and the send time. With eight
        // arguments ending in 7, 3, 41, 9000, the fifth is 7, the generation 3, the number 41 and
        // the send time 9000. The arrival time is taken when this handler runs, whereas a lean
        // seat takes it on the socket's loop, so latencies here include the wait for the client to
        // raise the event.
        client.RemoteCallReceived += call => events.OnCall(call.Args.Count < 3
            ? new SeatCall(call.Method, call.Sequence, null, 0, 0, 0, 0, Stopwatch.GetTimestamp()) // the deal: nothing to check
            : new SeatCall(call.Method, call.Sequence, call.Args[0], call.Args.Count > 4 ? Convert.ToInt32(call.Args[4]) : 0,
                Convert.ToInt32(call.Args[^3]), Convert.ToInt64(call.Args[^2]), Convert.ToInt64(call.Args[^1]), Stopwatch.GetTimestamp()));
        // A change counts only when it carries both the number and the send time; other property
        // changes are passed over.
        client.RoomPropertiesUpdated += changes =>
        {
            if (changes.TryGetValue("n", out var n) && changes.TryGetValue("ts", out var ts))
                events.OnProperties(Convert.ToInt64(n), Convert.ToInt64(ts), Stopwatch.GetTimestamp());
        };
    }

    public bool Connected => client.State == ClientState.ConnectedToMaster;
    public bool InRoom => client.InRoom;
    public int PlayerCount => client.CurrentRoom?.PlayerCount ?? 0;
    public int Actor => client.LocalPlayer?.ActorNumber ?? 0;
    public bool IsMaster => client.IsMasterClient;
    public int ServerTimestamp => client.ServerTimestamp;
    public void Connect(string appId, string version, string ticket) => client.Connect(appId, version, ticket);
    public void Service() => client.Service();
    /// <summary>
    /// Seats and properties match those LeanSeat sends, so both kinds of seat open the same room.
    /// </summary>
    public void CreateRoom(string name) =>
        client.CreateRoom(name, new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new() { ["Bet"] = 500, ["Status"] = "public" } });
    public void JoinRoom(string name) => client.JoinRoom(name);
    public void LeaveRoom() => client.LeaveRoom(false);
    /// <summary>
    /// Whatever target is not All goes to the master client, while LeanSeat sends the target's
    /// number as it is.
    /// </summary>
    public void Call(string method, CallTarget target, params object[] args) =>
        client.Rpc(method, target == CallTarget.All ? RpcTarget.All : RpcTarget.MasterClient, args);
    public void SetRoomProperties(Dictionary<string, object?> properties) => client.SetRoomProperties(properties);
    public void Disconnect() => client.Disconnect();
}

/// <summary>
/// The generator's own seat: the same wire messages as the game's client, written straight into a buffer it keeps
/// and read with a forward-only reader that keeps only what the load room checks, so that the generator costs less
/// than the server it measures. Messages are read on the socket's own loop (which notes when each arrived) and
/// handed to the room's thread in order.
/// </summary>
internal sealed class LeanSeat : ISeat
{
    /// <summary>
    /// Read returns these shared strings for the usual calls and so allocates no name for them.
    /// They must be spelled as on the wire; a name that is not listed still works, at the cost of a
    /// new string.
    /// </summary>
    private static readonly string[] Methods = ["turnDataReceived", "OnMasterPlayerSwithced", "changeMaster", "changeGameState"];

    private readonly Uri address;
    private readonly ISeatEvents events;
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// The only way from the socket's loop to the room's thread: RunAsync adds, Service takes out.
    /// </summary>
    private readonly ConcurrentQueue<Incoming> incoming = new();
    /// <summary>
    /// Holds one outgoing message at a time; Flush empties it for the next.
    /// </summary>
    private readonly ArrayBufferWriter<byte> outgoing = new(2048);
    private readonly Utf8JsonWriter writer;
    private volatile bool welcomed;
    /// <summary>
    /// Set before the socket is aborted, so that Service can tell the seat's own leaving from a
    /// lost connection.
    /// </summary>
    private volatile bool closing;
    /// <summary>
    /// The heartbeat's interval and next due time are in Stopwatch ticks, not milliseconds.
    /// </summary>
    private long heartbeatTicks;
    private long nextBeat;
    private long serverTimeAt;
    private long serverTime;
    /// <summary>
    /// Highest event number seen in the room; it starts from the number in the joined message.
    /// </summary>
    private long lastSequence;

    /// <summary>
    /// Event stands for messages of which only the number matters, and for kinds Read does not
    /// know.
    /// </summary>
    private enum Kind : byte { Welcome, Joined, Left, PlayerJoined, PlayerLeft, Master, Call, Properties, Refused, Error, Event, Closed }

    /// <summary>
    /// Fields change meaning with the kind. N is the heartbeat in milliseconds for Welcome, the
    /// master's actor for Joined and the "n" property for Properties, where -1 means absent. Count
    /// is the number of players for Joined, and 1 for a PlayerLeft who is only inactive. Actor, for
    /// PlayerJoined, can be the actor being replaced.
    /// </summary>
    private readonly record struct Incoming(Kind Kind, long Sequence, int Actor, int Count, SeatCall Call, long N, long Ts, string? Text);

    public LeanSeat(Uri server, ISeatEvents events)
    {
        // Replacing "http" also covers "https", which becomes "wss".
        address = new Uri(new Uri(server.ToString().Replace("http", "ws", StringComparison.Ordinal)), RoomsProtocol.Path);
        this.events = events;
        // The serializer uses the encoder of the writer it is given, so the writer needs the one
        // from Wire.Json for strings to be escaped alike on each path.
        writer = new Utf8JsonWriter(outgoing, new JsonWriterOptions { Encoder = Wire.Json.Encoder });
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    public bool Connected => welcomed && !InRoom;
    public bool InRoom { get; private set; }
    public int PlayerCount { get; private set; }
    public int Actor { get; private set; }
    public bool IsMaster { get; private set; }
    /// <summary>
    /// The server's time at the welcome plus the milliseconds since, cut to 32 bits. It wraps and
    /// does not throw: 3,000,000,000 reads as -1,294,967,296, so compare two values by unchecked
    /// subtraction. It means nothing before the welcome.
    /// </summary>
    public int ServerTimestamp => unchecked((int)(serverTime + Stopwatch.GetElapsedTime(serverTimeAt).Ticks / TimeSpan.TicksPerMillisecond));

    /// <summary>
    /// Returns at once. Success shows later as Connected and failure as OnDisconnected, both
    /// through Service. A ClientWebSocket connects once, so a seat cannot be connected again.
    /// </summary>
    public void Connect(string appId, string version, string ticket) => _ = RunAsync(appId, version, ticket);

    public void Service()
    {
        while (incoming.TryDequeue(out var m))
        {
            switch (m.Kind)
            {
                // Milliseconds become Stopwatch ticks: 5,000 ms at 10,000,000 ticks per second
                // give 50,000,000.
                case Kind.Welcome:
                    (welcomed, heartbeatTicks, serverTime, serverTimeAt) = (true, m.N * Stopwatch.Frequency / 1000, m.Ts, Stopwatch.GetTimestamp());
                    nextBeat = Stopwatch.GetTimestamp() + heartbeatTicks;
                    break;
                // Numbering starts from the joined message, so each later event has to carry a
                // higher number.
                case Kind.Joined:
                    (InRoom, Actor, PlayerCount, lastSequence) = (true, m.Actor, m.Count, m.Sequence);
                    IsMaster = (int)m.N == Actor;
                    break;
                case Kind.Left:
                    (InRoom, PlayerCount, IsMaster) = (false, 0, false);
                    break;
                case Kind.Closed:
                    if (!closing) events.OnDisconnected();
                    welcomed = false;
                    break;
                case Kind.Refused:
                    events.OnRefused(m.Call.Method, m.Text ?? "");
                    break;
                case Kind.Error:
                    events.OnRefused("error", m.Text ?? "");
                    break;
                default:
                    // Room events are numbered from 1; what has no number (a pong) is not one.
                    if (m.Sequence == 0) break;
                    // Only a repeated or lower number is a break: 5 then 7 passes, 7 then 6 does
                    // not. The late event is still handled below, and the mark stays at 7 so that
                    // later ones are judged against it.
                    if (m.Sequence <= lastSequence) events.OnOrderBreak();
                    else lastSequence = m.Sequence;
                    // An inactive player keeps the seat, so the count stays at 4 when one drops
                    // out and at 4 when another actor replaces it; it falls to 3 only when a
                    // player leaves for good.
                    if (m.Kind == Kind.PlayerJoined && m.Actor == 0) PlayerCount++;
                    else if (m.Kind == Kind.PlayerLeft && m.Count == 0) PlayerCount--;
                    else if (m.Kind == Kind.Master) IsMaster = m.Actor == Actor;
                    else if (m.Kind == Kind.Call) events.OnCall(m.Call);
                    else if (m.Kind == Kind.Properties && m.N >= 0) events.OnProperties(m.N, m.Ts, m.Call.ReceivedAt);
                    break;
            }
        }
        if (welcomed && Stopwatch.GetTimestamp() >= nextBeat)
        {
            // Counting on from the due time keeps the rhythm when Service runs late. At most one
            // ping goes out per call, so beats missed during a pause follow one by one in the next
            // calls.
            nextBeat += heartbeatTicks;
            writer.Reset();
            writer.WriteStartObject();
            writer.WriteString("t", "ping");
            writer.WriteNumber("clientTime", 0);
            writer.WriteEndObject();
            Flush();
        }
    }

    public void CreateRoom(string name) => SendRecord(new CreateRoomMessage(name, 4, true, true,
        new Dictionary<string, JsonElement> { ["Bet"] = JsonSerializer.SerializeToElement(500), ["Status"] = JsonSerializer.SerializeToElement("public") },
        null, null, null));

    public void JoinRoom(string name) => SendRecord(new JoinRoomMessage(name));

    public void LeaveRoom() => SendRecord(new LeaveRoomMessage(false));

    /// <summary>
    /// A call to All with three or more arguments must end in generation, number and send time,
    /// which are converted here for the local event. The event comes after Flush, when the writer
    /// is free again, so a handler may send from inside it.
    /// </summary>
    public void Call(string method, CallTarget target, params object[] args)
    {
        writer.Reset();
        writer.WriteStartObject();
        writer.WriteString("t", "call");
        writer.WriteString("method", method);
        writer.WriteNumber("target", (int)target);
        writer.WriteNumber("targetActor", 0);
        writer.WriteStartArray("args");
        foreach (var arg in args) Write(arg);
        writer.WriteEndArray();
        writer.WriteEndObject();
        Flush();
        // The sender runs its own call to All at once, as the game's client does.
        if (target == CallTarget.All && args.Length >= 3)
            events.OnCall(new SeatCall(method, 0, args[0], args.Length > 4 && args[4] is int f ? f : 0, Convert.ToInt32(args[^3]),
                Convert.ToInt64(args[^2]), Convert.ToInt64(args[^1]), Stopwatch.GetTimestamp()));
    }

    /// <summary>
    /// Values are limited to the types Write knows; a null ends in its exception.
    /// </summary>
    public void SetRoomProperties(Dictionary<string, object?> properties)
    {
        writer.Reset();
        writer.WriteStartObject();
        writer.WriteString("t", "setRoomProps");
        writer.WriteStartObject("properties");
        foreach (var (key, value) in properties)
        {
            writer.WritePropertyName(key);
            Write(value);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        Flush();
    }

    public void Disconnect()
    {
        // This must precede the abort, which ends the read loop and queues Closed; with the flag
        // unset, Service would report a disconnect.
        closing = true;
        socket.Abort();
    }

    private void Write(object? value)
    {
        // A type not listed throws and is not guessed at, so a new kind of argument needs its own
        // case here.
        switch (value)
        {
            case string s: writer.WriteStringValue(s); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case string[] list:
                writer.WriteStartArray();
                foreach (var s in list) writer.WriteStringValue(s);
                writer.WriteEndArray();
                break;
            case string[][] lists:
                writer.WriteStartArray();
                foreach (var list in lists) Write(list);
                writer.WriteEndArray();
                break;
            default: throw new ArgumentException("no such value on the wire: " + value?.GetType().Name);
        }
    }

    private void SendRecord(RoomsMessage message)
    {
        writer.Reset();
        // Naming the base type makes the serializer work from RoomsMessage and not from the
        // concrete record.
        JsonSerializer.Serialize<RoomsMessage>(writer, message, Wire.Json);
        Flush();
    }

    // The room's thread is the only sender; a send that cannot go at once is waited for (the buffer is reused).
    private void Flush()
    {
        // Moves what the writer still holds into the buffer; without it WrittenMemory could lack
        // the end of the message.
        writer.Flush();
        try
        {
            var sent = socket.SendAsync(outgoing.WrittenMemory, WebSocketMessageType.Text, true, CancellationToken.None);
            // Blocks the room's thread until the socket is done with the buffer, which is reset
            // below. A failed send is dropped here, and the lost connection shows through the read
            // loop, which queues Closed.
            if (!sent.IsCompletedSuccessfully) sent.AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException) { }
        outgoing.ResetWrittenCount();
    }

    /// <summary>
    /// Sends the first message from its own task, outside the room's thread, so the room must not
    /// send before Connected; two sends at once are not allowed on the socket.
    /// </summary>
    private async Task RunAsync(string appId, string version, string ticket)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            await socket.ConnectAsync(address, CancellationToken.None);
            var hello = JsonSerializer.SerializeToUtf8Bytes<RoomsMessage>(new ConnectMessage(appId, version, ticket, null), Wire.Json);
            await socket.SendAsync(hello, WebSocketMessageType.Text, true, CancellationToken.None);
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A receive into an empty slice would make no progress, so a full buffer
                    // doubles first, from 16 to 32 KiB and so on. It keeps the larger size for
                    // later messages.
                    if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    count += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close) break;
                // The arrival time is taken before parsing and queueing, so a slow room thread
                // does not add to it. Read copies out what it needs, which frees the buffer for
                // the next message.
                incoming.Enqueue(Read(buffer.AsSpan(0, count), Stopwatch.GetTimestamp()));
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException or JsonException) { }
        // Queued last, so Service handles the messages that came before the end first. A failed
        // connect comes this way too.
        incoming.Enqueue(new Incoming(Kind.Closed, 0, 0, 0, default, 0, 0, null));
    }

    /// <summary>The one message, read forwards: its kind, its number and the few values the room checks.</summary>
    private static Incoming Read(ReadOnlySpan<byte> json, long receivedAt)
    {
        // The kind has to be the first property, since what follows is read in the light of it and
        // the reader cannot go back.
        var reader = new Utf8JsonReader(json);
        reader.Read(); // {
        reader.Read(); // "t", the kind
        reader.Read();
        var type = reader.ValueSpan;
        // An rpcEcho becomes Event: its number is checked for order, but no call is raised, as
        // Call has already raised the sender's own.
        var kind = type.SequenceEqual("rpc"u8) ? Kind.Call
            : type.SequenceEqual("rpcEcho"u8) ? Kind.Event
            : type.SequenceEqual("roomProps"u8) ? Kind.Properties
            : type.SequenceEqual("joined"u8) ? Kind.Joined
            : type.SequenceEqual("playerJoined"u8) ? Kind.PlayerJoined
            : type.SequenceEqual("playerLeft"u8) ? Kind.PlayerLeft
            : type.SequenceEqual("master"u8) ? Kind.Master
            : type.SequenceEqual("welcome"u8) ? Kind.Welcome
            : type.SequenceEqual("left"u8) ? Kind.Left
            : type.SequenceEqual("rpcRefused"u8) ? Kind.Refused
            : type.SequenceEqual("error"u8) ? Kind.Error
            : Kind.Event;
        // The -1 lets Service tell a properties message without "n" from one whose number is 0.
        long sequence = 0, n = -1, ts = 0;
        int actor = 0, count = 0;
        string? method = null, text = null;
        object? first = null;
        int fifth = 0;
        // A ring for the last three numbers among the arguments; the count of numbers seen tells
        // where the oldest lies.
        Span<long> tail = stackalloc long[3];
        var numbers = 0;
        // Each branch must leave the reader on the last token of its value, so that the next Read
        // finds a property name or the closing brace.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.ValueSpan;
            if (name.SequenceEqual("s"u8) || name.SequenceEqual("sequence"u8)) { reader.Read(); sequence = reader.GetInt64(); }
            else if (name.SequenceEqual("actor"u8)) { reader.Read(); actor = reader.GetInt32(); }
            else if (name.SequenceEqual("replacesActor"u8) && kind == Kind.PlayerJoined) { reader.Read(); actor = reader.GetInt32(); }
            else if (name.SequenceEqual("inactive"u8) && kind == Kind.PlayerLeft) { reader.Read(); count = reader.GetBoolean() ? 1 : 0; }
            else if (name.SequenceEqual("heartbeatMs"u8)) { reader.Read(); n = reader.GetInt64(); }
            else if (name.SequenceEqual("serverTime"u8)) { reader.Read(); ts = reader.GetInt64(); }
            else if (name.SequenceEqual("method"u8))
            {
                reader.Read();
                foreach (var known in Methods)
                    if (reader.ValueTextEquals(known)) method = known;
                method ??= reader.GetString();
            }
            else if ((name.SequenceEqual("reason"u8) || name.SequenceEqual("message"u8)) && kind is Kind.Refused or Kind.Error) { reader.Read(); text = reader.GetString(); }
            else if (name.SequenceEqual("args"u8) && kind == Kind.Call)
            {
                reader.Read();
                // Counts whole arguments: a nested array or object is skipped and counts as one,
                // and its own closing bracket never reaches the loop's test.
                var index = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType == JsonTokenType.Number)
                    {
                        tail[numbers++ % 3] = reader.GetInt64();
                        // Boxed as an int because a boxed long does not equal a boxed int of the
                        // same value.
                        if (index == 0) first = (int)reader.GetInt64();
                        if (index == 4) fifth = reader.GetInt32();
                    }
                    else if (reader.TokenType == JsonTokenType.String && index == 0) first = reader.GetString();
                    else if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject) reader.Skip();
                    index++;
                }
            }
            else if (name.SequenceEqual("properties"u8) && kind == Kind.Properties)
            {
                reader.Read();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.ValueSpan;
                    var isN = key.SequenceEqual("n"u8);
                    var isTs = key.SequenceEqual("ts"u8);
                    // Skip passes over a whole object or array and does nothing on a plain value,
                    // so it suits whatever type the other properties have.
                    reader.Read();
                    if (isN) n = reader.GetInt64();
                    else if (isTs) ts = reader.GetInt64();
                    else reader.Skip();
                }
            }
            else if (name.SequenceEqual("room"u8) && kind == Kind.Joined)
            {
                reader.Read();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.ValueSpan;
                    if (key.SequenceEqual("masterActor"u8)) { reader.Read(); n = reader.GetInt64(); }
                    else if (key.SequenceEqual("players"u8))
                    {
                        reader.Read();
                        // Players are counted by their objects, without reading them; the loop
                        // stops at the array's end.
                        while (reader.Read() && reader.TokenType == JsonTokenType.StartObject) { count++; reader.Skip(); }
                    }
                    else { reader.Read(); reader.Skip(); }
                }
            }
            else
            {
                // Unknown properties are passed over whole, so a field added to a message does not
                // disturb the rest.
                reader.Read();
                reader.Skip();
            }
        }
        // Read from the oldest of the ring. Numbers 5, 8, 3, 41, 9000 leave 41, 9000, 3 in it;
        // five were seen and 5 % 3 is 2, so the generation is 3, the number 41 and the send time
        // 9000. Other kinds still need this record: a refusal uses its method and a property
        // change its arrival time.
        var call = kind == Kind.Call && numbers >= 3
            ? new SeatCall(method!, sequence, first, fifth, (int)tail[numbers % 3], tail[(numbers + 1) % 3], tail[(numbers + 2) % 3], receivedAt)
            : new SeatCall(method ?? "", sequence, null, 0, 0, 0, 0, receivedAt);
        if (kind == Kind.Call && numbers < 3) kind = Kind.Event; // the deal: numbered, nothing to check
        return new Incoming(kind, sequence, actor, count, call, n, ts, text);
    }
}
