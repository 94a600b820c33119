namespace Saucerfall.Tests;

/// <summary>
/// Reachability and pings as a test sets them: a flag to flip, and pings that answer at once
/// (with a round trip), fail at once, or never finish.
/// </summary>
public sealed class FakeConnectivity : IConnectivitySource
{
    public enum PingAnswer { Reply, NoReply, Never }

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public PingAnswer Pings { get; set; } = PingAnswer.Reply;

    /// <summary>Pings sent so far.</summary>
    public int Sent { get; private set; }

    /// <summary>Pings discarded before their answer was read.</summary>
    public int Discarded { get; private set; }

    /// <summary>An online machine: the options every boot fixture uses unless it tests connectivity.</summary>
    public static GameOptions Online() => new() { Connectivity = new FakeConnectivity() };

    NetworkReachability IConnectivitySource.Reachability => Reachability;

    public IPingRequest Ping(string address)
    {
        Sent++;
        return Pings switch
        {
            PingAnswer.Reply => new Request(this, true, 23),
            PingAnswer.NoReply => new Request(this, true, -1),
            _ => new Request(this, false, -1),
        };
    }

    private sealed class Request(FakeConnectivity owner, bool done, int time) : IPingRequest
    {
        public bool IsDone { get; } = done;
        public int Time { get; } = time;
        public void Discard() => owner.Discarded++;
    }
}
