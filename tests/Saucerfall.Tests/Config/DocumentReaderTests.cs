/*
 * Checks that the validate-config command, the game's boot and the file and HTTP providers agree
 * on which configuration documents they take, and that the 4 MiB limit applies before parsing.
 * Documents are written to a temporary directory or served from a local socket, then exit codes,
 * messages and exceptions are compared. The HTTP test uses a nested server that counts what it
 * sends, so an early refusal shows as a closed connection and a small count.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json;
using VantorSDK;

namespace Saucerfall.Tests.Config;

/// <summary>One reader for every document the game takes: both formats, and a size limit before parsing.</summary>
public sealed class DocumentReaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own
    /// directory and Dispose can delete it whole.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saucerfall-reader-" + Guid.NewGuid().ToString("N"));

    public DocumentReaderTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        // WriteAllText emits UTF-8 without a byte order mark, so the file is as long as the text's
        // UTF-8 byte count; the limit test depends on that to the byte.
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Returns stdout and drops stderr, which suits verdicts on a document's content (exit 0 or 1).
    /// The device test calls Cli.Run itself because its message goes to stderr, with exit 2.
    /// </summary>
    private static (int Exit, string Out) Validate(string path)
    {
        var stdout = new StringWriter();
        var exit = Cli.Run(["validate-config", path], stdout, new StringWriter());
        return (exit, stdout.ToString());
    }

    [Theory]
    [InlineData("defaults asset")]
    [InlineData("remote document")]
    public void What_validate_config_passes_in_either_format_is_what_the_game_boots_on(string format)
    {
        var shipped = File.ReadAllText(VT_RemoteConfig.ShippedPath);
        var path = format == "defaults asset"
            ? Write("asset.json", shipped)
            : Write("remote.json", VT_RemoteConfig.Parse(shipped).ToDocument().ToString(Formatting.Indented));

        var (exit, output) = Validate(path);
        Assert.Equal(0, exit);
        Assert.Contains($"({format})", output);

        using var game = new BootedGame(remoteConfig: path);
        Assert.True(GameConfig.Instance!.IsReady);
        // Level 1 is entry 0 of level_config. The expected value is read from the shipped file, so
        // a change of balance there does not break the test.
        Assert.Equal((long)TestAssets.Shipped().ToDocument()["level_config"]![0]!["pointRequire"]!, GameConfig.Instance.GetLevelConfig(1).pointRequire);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_document_at_the_limit_is_read_and_one_byte_more_is_refused_before_parsing()
    {
        var document = TestAssets.Shipped().ToDocument().ToString(Formatting.None);
        // Trailing spaces are legal JSON and one byte each, so they bring the file to exactly
        // MaxBytes without changing its content. The length is counted in UTF-8 bytes because
        // characters outside ASCII take more than one.
        var atLimit = Write("at-limit.json", document + new string(' ', RemoteConfigDocument.MaxBytes - Encoding.UTF8.GetByteCount(document)));
        // Not even JSON: were it parsed, the message would say where it breaks.
        var over = Write("over.json", "{" + new string('x', RemoteConfigDocument.MaxBytes));

        Assert.Equal(0, Validate(atLimit).Exit);
        var (exit, output) = Validate(over);
        Assert.Equal(1, exit);
        // One brace plus MaxBytes letters makes 4,194,304 + 1 bytes.
        Assert.Contains($"{over} is 4,194,305 bytes, over the 4 MiB limit of a remote-configuration document", output);

        var fetch = FileRemoteConfigProvider.ForFile(over).FetchAsync(CancellationToken.None);
        var e = Assert.Throws<InvalidDataException>(() => fetch.GetAwaiter().GetResult());
        Assert.Contains("over the 4 MiB limit", e.Message);
    }

    [Fact]
    public void A_device_without_a_length_is_refused_before_anything_is_read()
    {
        // Systems without this device, such as Windows, leave here and the test passes without
        // checking anything.
        if (!File.Exists("/dev/zero")) return;

        var fetch = FileRemoteConfigProvider.ForFile("/dev/zero").FetchAsync(CancellationToken.None);

        var e = Assert.Throws<NotARegularFileException>(() => fetch.GetAwaiter().GetResult());
        Assert.Equal("'/dev/zero' is a character device, not a regular file", e.Message);
        var stderr = new StringWriter();
        Assert.Equal(2, Cli.Run(["validate-config", "/dev/zero"], new StringWriter(), stderr));
        Assert.Equal("saucerfall validate-config: '/dev/zero' is a character device, not a regular file.", stderr.ToString().Trim());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_http_answer_over_the_limit_faults_the_fetch_without_being_downloaded(bool declaresLength)
    {
        const long answer = 200L * 1024 * 1024;
        using var server = new EndlessServer(answer, declaresLength);
        using var provider = new HttpRemoteConfigProvider(server.Address, TimeSpan.FromSeconds(30));

        var e = Assert.ThrowsAny<Exception>(() => provider.FetchAsync(CancellationToken.None).GetAwaiter().GetResult());

        Assert.IsType<InvalidDataException>(e);
        Assert.Contains($"the answer of {server.Address} ", e.Message);
        Assert.Contains("over the 4 MiB limit", e.Message);
        // 200 × 1,024 × 1,024 = 209,715,200. Without a Content-Length the client can learn the
        // size only by counting, so no total is expected in that case.
        if (declaresLength) Assert.Contains("209,715,200 bytes", e.Message);
        // Has to come before BytesSent is read: the event is set after the send loop has ended, so
        // the count no longer moves.
        Assert.True(server.WaitForClose(TimeSpan.FromSeconds(10)), "the client kept the connection open");
        // Socket buffers hold a few megabytes; the rest of the 200 MB is never sent.
        Assert.InRange(server.BytesSent, 0, 32L * 1024 * 1024);
    }

    /// <summary>Answers one request with a large body of spaces, sent until the client hangs up.</summary>
    private sealed class EndlessServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Set when Serve ends for whatever reason, a fully sent body included, so it takes
        /// BytesSent as well to prove an early hang-up.
        /// </summary>
        private readonly ManualResetEventSlim _closed = new();
        private long _sent;

        public EndlessServer(long length, bool declareLength)
        {
            _listener.Start();
            _ = Task.Run(() => Serve(length, declareLength));
        }

        public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/big.json");

        public long BytesSent => Interlocked.Read(ref _sent);

        public bool WaitForClose(TimeSpan timeout) => _closed.Wait(timeout);

        private async Task Serve(long length, bool declareLength)
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var head = new byte[4096];
                var got = new StringBuilder();
                while (!got.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(head);
                    if (n == 0) return;
                    got.Append(Encoding.ASCII.GetString(head, 0, n));
                }
                var headers = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n"
                              + (declareLength ? $"Content-Length: {length}\r\n" : "")
                              + "Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(headers));
                var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
                // The 200 MiB of the test are 3,200 chunks of 64 KiB. Once the client has closed,
                // a write fails, and that exception ends the loop early.
                for (long left = length; left > 0; left -= chunk.Length)
                {
                    await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, left)));
                    // Counted after the write returns, so these are bytes handed to the socket,
                    // not bytes the client has read.
                    Interlocked.Add(ref _sent, chunk.Length);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The client hung up.
            }
            finally
            {
                _closed.Set();
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _closed.Dispose();
        }
    }
}
