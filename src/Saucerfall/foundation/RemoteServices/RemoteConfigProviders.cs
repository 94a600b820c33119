using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Where the remote-configuration service gets its document: one JSON object of key → value.
/// A fetch runs off the main thread; it faults when the document cannot be had and is
/// cancelled only through <paramref name="cancellation"/>.
/// </summary>
public interface IRemoteConfigProvider
{
    /// <summary>Says where the document comes from, for log lines.</summary>
    string Description { get; }

    Task<string> FetchAsync(CancellationToken cancellation);
}

/// <summary>
/// Serves a document from a file. Without a file of its own it serves the user's override in
/// the config folder when there is one (only the game itself looks there), else the shipped
/// defaults. Either format of document is served as it stands (the reader takes both); a file
/// over the size limit faults the fetch.
/// </summary>
public sealed class FileRemoteConfigProvider : IRemoteConfigProvider
{
    private readonly string? _file;
    private readonly string? _userFile;
    private readonly string _shippedDefaults;

    private FileRemoteConfigProvider(string? file, string? userFile, string shippedDefaults)
    {
        _file = file;
        _userFile = userFile;
        _shippedDefaults = shippedDefaults;
    }

    /// <summary>~/.config/saucerfall/remote-config.json (the platform's roaming config folder).</summary>
    public static string DefaultUserFile =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "saucerfall", "remote-config.json");

    /// <summary>The user's override if present at fetch time, else the shipped defaults: what `play` reads.</summary>
    public static FileRemoteConfigProvider Default(string? userFile = null, string? shippedDefaults = null) =>
        new(null, userFile ?? DefaultUserFile, shippedDefaults ?? VT_RemoteConfig.ShippedPath);

    /// <summary>
    /// The shipped defaults and nothing else, whatever is in the user's config folder: the tools
    /// and tests use it, so their results are the same on every machine.
    /// </summary>
    public static FileRemoteConfigProvider Shipped(string? shippedDefaults = null) =>
        new(null, null, shippedDefaults ?? VT_RemoteConfig.ShippedPath);

    /// <summary>Always this file; a missing file makes every fetch fault.</summary>
    public static FileRemoteConfigProvider ForFile(string path) =>
        new(Path.GetFullPath(path), null, VT_RemoteConfig.ShippedPath);

    /// <summary>The file this provider always reads, or none when it serves the override or the shipped defaults.</summary>
    public string? FixedFile => _file;

    public string Description => _file ?? (HasOverride ? _userFile! : "shipped defaults " + _shippedDefaults);

    private bool HasOverride => _userFile is not null && File.Exists(_userFile);

    public Task<string> FetchAsync(CancellationToken cancellation) => Task.Run(() =>
    {
        cancellation.ThrowIfCancellationRequested();
        if (_file is not null) return RemoteConfigDocument.ReadFileText(_file);
        if (HasOverride) return RemoteConfigDocument.ReadFileText(_userFile!);
        return RemoteConfigDocument.ReadFileText(_shippedDefaults);
    }, cancellation);
}

/// <summary>
/// GET of one JSON document from an http(s) address. A status other than 2xx, a timeout or an
/// answer over the document size limit (declared or counted while it arrives) faults the fetch.
/// </summary>
public sealed class HttpRemoteConfigProvider : IRemoteConfigProvider, IDisposable
{
    /// <summary>Redirects followed in one fetch; a loop of them is a failed fetch, not a storm of requests.</summary>
    public const int MaxRedirects = 5;

    private readonly HttpClient _client;

    public HttpRemoteConfigProvider(Uri address, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"'{address}' is not an http(s) address.", nameof(address));
        Address = address;
        _client = new HttpClient(handler ?? new SocketsHttpHandler { MaxAutomaticRedirections = MaxRedirects });
        _client.Timeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    public Uri Address { get; }

    public string Description => Address.ToString();

    public async Task<string> FetchAsync(CancellationToken cancellation)
    {
        try
        {
            // One timeout for the whole exchange: the client's own ends with the headers.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            timeout.CancelAfter(_client.Timeout);
            // Headers first: the body is read by us, up to the limit, never buffered whole by the client.
            using var response = await _client.GetAsync(Address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var code = (int)response.StatusCode;
                var loop = code is >= 300 and < 400 ? $" after {MaxRedirects} redirects" : "";
                throw new HttpRequestException($"HTTP {code} ({response.ReasonPhrase}){loop}", null, response.StatusCode);
            }
            if (response.Content.Headers.ContentLength is > RemoteConfigDocument.MaxBytes and var length)
                throw RemoteConfigDocument.TooLarge("the answer of " + Address, length);
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            return await RemoteConfigDocument.ReadCappedAsync(body, "the answer of " + Address, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancellation.IsCancellationRequested)
        {
            // The client's own timeout: a failed fetch to retry, not a cancellation.
            throw new TimeoutException($"No answer from {Address} within {_client.Timeout.TotalSeconds:0.#} s.", e);
        }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>Picks the provider for the --remote-config option.</summary>
public static class RemoteConfigProviders
{
    /// <summary>
    /// None or empty: the default file provider. An http:// or https:// address: the HTTP
    /// provider. A file:// address or anything that is no address: that file. Other schemes
    /// are refused with <see cref="ArgumentException"/>.
    /// </summary>
    public static IRemoteConfigProvider FromOption(string? fileOrUrl)
    {
        if (string.IsNullOrWhiteSpace(fileOrUrl)) return FileRemoteConfigProvider.Default();
        // Only "scheme://" counts as an address; "C:\x.json" and "/home/x.json" are files.
        if (fileOrUrl.Contains("://", StringComparison.Ordinal) && Uri.TryCreate(fileOrUrl, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return new HttpRemoteConfigProvider(uri);
            if (uri.IsFile) return FileRemoteConfigProvider.ForFile(uri.LocalPath);
            throw new ArgumentException($"--remote-config takes a file or an http(s) address, not a {uri.Scheme} address: {fileOrUrl}", nameof(fileOrUrl));
        }
        return FileRemoteConfigProvider.ForFile(fileOrUrl);
    }

    /// <summary>
    /// Why the --remote-config value cannot be used, or none when it can. A file must exist, be
    /// readable, parse as a remote-configuration document and give tables the game can load; an
    /// http(s) address is not tried here (a fetch that fails is retried by the service).
    /// </summary>
    public static string? ProblemWithOption(string? fileOrUrl)
    {
        IRemoteConfigProvider provider;
        try
        {
            provider = FromOption(fileOrUrl);
        }
        catch (ArgumentException e)
        {
            return e.Message.Split(" (Parameter")[0];
        }
        return provider is FileRemoteConfigProvider { FixedFile: { } file } ? ProblemWithFile(file) : null;
    }

    private static string? ProblemWithFile(string file)
    {
        if (Directory.Exists(file)) return $"--remote-config: '{file}' is a folder, not a file.";
        if (!File.Exists(file)) return $"--remote-config: there is no file '{file}'.";
        string text;
        try
        {
            text = RemoteConfigDocument.ReadFileText(file);
        }
        catch (InvalidDataException e)
        {
            return $"--remote-config: {e.Message}";
        }
        catch (NotARegularFileException e)
        {
            return $"--remote-config: {e.Message}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--remote-config: cannot read '{file}': {e.Message}";
        }
        try
        {
            var doc = RemoteConfigDocument.Parse(text);
            var tables = ConfigTableSet.Parse(key => doc.Contains(key) ? doc.GetValue(key).AsString() : null);
            var blocking = ConfigValidator.Check(tables).SelectMany(static r => r.Findings).FirstOrDefault(static f => f.Blocking);
            return blocking is null ? null : $"--remote-config: the game cannot start on '{file}': {blocking} (validate-config lists every finding).";
        }
        catch (FormatException e)
        {
            return $"--remote-config: '{file}' is {e.Message}.";
        }
        catch (Exception e) when (e is ArgumentException or OverflowException or InvalidOperationException)
        {
            return $"--remote-config: the game cannot start on '{file}': {e.Message}";
        }
    }
}
