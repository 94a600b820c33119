using System.Net;
using System.Net.NetworkInformation;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>How the machine reaches a network, as the connectivity monitor reads it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>One ping in flight: done once it answered or gave up; the round trip in ms, −1 without a reply.</summary>
public interface IPingRequest
{
    bool IsDone { get; }

    int Time { get; }

    /// <summary>Forgets the request; a late answer is dropped.</summary>
    void Discard();
}

/// <summary>What the connectivity monitor asks the platform: the reachability flag and pings.</summary>
public interface IConnectivitySource
{
    NetworkReachability Reachability { get; }

    IPingRequest Ping(string address);
}

/// <summary>
/// The operating system's answers: any network interface up (other than loopback) counts as a
/// local-area connection; pings are real ICMP echo requests with a 3 s timeout, finished on a
/// worker thread and handed back to the main thread (a headless run waits for them, so a run
/// repeats whatever the network does).
/// </summary>
public sealed class PlatformConnectivity(World world) : IConnectivitySource
{
    /// <summary>Longest wait for one echo reply; the monitor gives up on a batch after 3 s anyway.</summary>
    public const int PingTimeoutMs = 3000;

    public NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public IPingRequest Ping(string address)
    {
        var request = new Request();
        if (!IPAddress.TryParse(address, out var ip))
        {
            request.Finish(-1);
            return request;
        }
        var ping = new Ping();
        var task = SendAsync(ping, ip);
        world.PostWhenDone(task, t =>
        {
            ping.Dispose();
            request.Finish(t.Result);
        });
        return request;
    }

    // No reply, an unreachable network or a refused raw socket are all "no answer".
    private static async Task<int> SendAsync(Ping ping, IPAddress ip)
    {
        try
        {
            var reply = await ping.SendPingAsync(ip, PingTimeoutMs).ConfigureAwait(false);
            return reply.Status == IPStatus.Success ? (int)Math.Min(int.MaxValue, reply.RoundtripTime) : -1;
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or NotSupportedException or System.Net.Sockets.SocketException)
        {
            return -1;
        }
    }

    private sealed class Request : IPingRequest
    {
        private bool _discarded;

        public bool IsDone { get; private set; }

        public int Time { get; private set; } = -1;

        public void Finish(int time)
        {
            if (_discarded) return;
            Time = time;
            IsDone = true;
        }

        public void Discard() => _discarded = true;
    }
}
