namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// What the match harness asks of every device it runs, whatever drives it: the start, one frame, the network
/// counters its settle check reads, the autopilot, and what a failed test shows of it.
/// </summary>
public interface IDeviceDriver
{
    void Start(string playerName, string profileFolder, string services, string rooms, TimeProvider clock,
        double frameSeconds, DateTimeOffset startUtc, int seed);

    void Step();

    NetCounters Net();

    void SetAutopilot(bool on, double delaySeconds);

    /// <summary>The device's state in one line, for a failing test's message.</summary>
    string Describe();

    /// <summary>The device's recent debug lines.</summary>
    string[] Log();

    /// <summary>The app is killed: nothing is said to anyone, everything of this device goes.</summary>
    void Kill();
}

/// <summary>The room connection as the settle check sees it.</summary>
public enum Connection
{
    Off,
    /// <summary>On its way, its outcome (welcome or failure) not yet come.</summary>
    Connecting,
    On,
}

/// <summary>
/// Requests sent and messages received on the current connection, the connections made so far, the connection's
/// state, and back-end calls and web requests under way.
/// </summary>
public readonly record struct NetCounters(long Requests, long Delivered, int Connections, Connection State, int BackendCalls)
{
    public override string ToString() => $"{Requests}/{Delivered}/{Connections}/{State}/{BackendCalls}";
}
