using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Saucerfall.Engine;
using VantorSDK;
using static VantorSDK.RemoteConfigData;

namespace Saucerfall.Tests.Config;

internal static class Pump
{
    /// <summary>
    /// Runs frames until the condition holds. The work it waits for runs on worker threads in
    /// real time, so the bound is real time; the frames themselves run on the virtual clock.
    /// </summary>
    public static void Until(HeadlessHost host, Func<bool> condition, string what, double realSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) Assert.Fail($"Timed out waiting for {what}.");
            host.RunFrame();
            Thread.Yield();
        }
    }

    /// <summary>Runs frames for a while of real time, to show that something does not happen.</summary>
    public static void For(HeadlessHost host, double realSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            host.RunFrame();
            Thread.Yield();
        }
    }
}

/// <summary>The shipped level files, by map id (assets/levels/level1.json …), for theories over every level.</summary>
public static class ShippedLevels
{
    public static TheoryData<int> MapIds => new() { 1, 2, 3, 4, 5 };
}

internal static class TestAssets
{
    public static VT_RemoteConfig Asset(params (string Key, DATA_TYPE Type, string Default)[] entries) =>
        new(entries.Select(static e => new RemoteConfigData { VariableName = e.Key, Type = e.Type, DefaultValue = e.Default }));

    public static void Use(World world, VT_RemoteConfig asset) => world.Resources.Register(VT_RemoteConfig.ResourcePath, asset);

    public static VT_RemoteConfig Shipped() => VT_RemoteConfig.LoadFile(VT_RemoteConfig.ShippedPath);

    /// <summary>The balance tables of the shipped defaults, parsed as the game parses them.</summary>
    public static ConfigTableSet ShippedTables()
    {
        var doc = RemoteConfigDocument.FromObject(Shipped().ToDocument());
        return ConfigTableSet.Parse(key => doc.Contains(key) ? doc.GetValue(key).AsString() : null);
    }

    /// <summary>Lines of an event file: the names, in order.</summary>
    public static List<string> EventNames(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Select(static l => (string)ParseLine(l)["name"]!).ToList()
            : new List<string>();

    /// <summary>One event line, its time stamp kept as the text it was written as.</summary>
    public static Newtonsoft.Json.Linq.JObject ParseLine(string line) =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<Newtonsoft.Json.Linq.JObject>(line,
            new Newtonsoft.Json.JsonSerializerSettings { DateParseHandling = Newtonsoft.Json.DateParseHandling.None })!;
}

/// <summary>A provider that answers each fetch with the next scripted step (the last step repeats).</summary>
internal sealed class ScriptedProvider : IRemoteConfigProvider
{
    private readonly ConcurrentQueue<Func<CancellationToken, Task<string>>> _steps = new();
    private Func<CancellationToken, Task<string>>? _last;
    private int _calls;

    public int Calls => Volatile.Read(ref _calls);

    /// <summary>When set, the clock reading of every call is kept in <see cref="CallTimes"/>.</summary>
    public Func<double>? Clock { get; init; }

    public ConcurrentQueue<double> CallTimes { get; } = new();

    public string Description => "scripted";

    public ScriptedProvider Then(string document) => Add(_ => Task.FromResult(document));

    public ScriptedProvider ThenFail(string message) => Add(_ => Task.FromException<string>(new IOException(message)));

    private ScriptedProvider Add(Func<CancellationToken, Task<string>> step)
    {
        _steps.Enqueue(step);
        return this;
    }

    public Task<string> FetchAsync(CancellationToken cancellation)
    {
        Interlocked.Increment(ref _calls);
        if (Clock is not null) CallTimes.Enqueue(Clock());
        if (_steps.TryDequeue(out var step)) _last = step;
        return (_last ?? throw new InvalidOperationException("nothing scripted"))(cancellation);
    }
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port. Each request is answered by the
/// handler with a status and a body; a handler may also hold a request open. A 3xx answer
/// redirects to the server's own address (a redirect loop).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<int, CancellationToken, Task<(int Status, string Body)>> _handler;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackServer(Func<int, CancellationToken, Task<(int Status, string Body)>> handler, int port = 0)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Uri Address => AddressAt(((IPEndPoint)_listener.LocalEndpoint).Port);

    public static Uri AddressAt(int port) => new($"http://127.0.0.1:{port}/remote-config");

    /// <summary>A port nothing listens on (just now): connections to it are refused.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public int Requests => Volatile.Read(ref _requests);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1024];
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var index = Interlocked.Increment(ref _requests);
                var (status, body) = await _handler(index, _stop.Token);
                var bytes = Encoding.UTF8.GetBytes(body);
                var location = status is >= 300 and < 400 ? $"Location: {Address}\r\n" : "";
                var reply = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\n{location}Content-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
                await stream.WriteAsync(bytes, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
