namespace Saucerfall;

/// <summary>How the last fetch of the remote-configuration service went.</summary>
public enum LastFetchStatus
{
    NoFetchYet = 0,
    Pending = 1,
    Success = 2,
    Failure = 3,
}

/// <summary>
/// The remote-configuration service: fetches a document through its provider, holds it until
/// it is activated, and answers values from the active one. Fetch and activation complete on
/// worker threads; callers bring their continuations back to the main thread themselves.
/// </summary>
public sealed class RemoteConfigService
{
    private readonly object _gate = new();
    private RemoteConfigDocument? _fetched;
    private RemoteConfigDocument? _active;
    private DateTime _lastSuccessUtc = DateTime.MinValue;
    private LastFetchStatus _status;
    private string? _problem;
    private CancellationTokenSource _cancel = new();

    public RemoteConfigService(IRemoteConfigProvider provider) => Provider = provider;

    public IRemoteConfigProvider Provider { get; }

    public LastFetchStatus LastFetchStatus
    {
        get { lock (_gate) return _status; }
    }

    /// <summary>Why the last fetch failed, if it did.</summary>
    public string? LastFetchProblem
    {
        get { lock (_gate) return _problem; }
    }

    /// <summary>Fetches attempted, for diagnostics and tests.</summary>
    public int FetchCount => Volatile.Read(ref _fetchCount);

    private int _fetchCount;

    /// <summary>
    /// Fetches a fresh document unless the last successful one is younger than
    /// <paramref name="cacheExpiration"/>. The task faults when the provider fails and is
    /// cancelled by <see cref="CancelPendingFetches"/>; a document that is not a JSON object
    /// completes the task with <see cref="LastFetchStatus.Failure"/>.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        CancellationToken token;
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _status == LastFetchStatus.Success && DateTime.UtcNow - _lastSuccessUtc < cacheExpiration)
                return Task.CompletedTask;
            token = _cancel.Token;
            _status = LastFetchStatus.Pending;
        }
        return Task.Run(() => FetchCore(token), token);
    }

    private async Task FetchCore(CancellationToken token)
    {
        Interlocked.Increment(ref _fetchCount);
        string text;
        try
        {
            text = await Provider.FetchAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            SetStatus(LastFetchStatus.NoFetchYet, null, keepSuccess: true);
            throw;
        }
        catch (Exception e)
        {
            SetStatus(LastFetchStatus.Failure, e.Message, keepSuccess: false);
            throw;
        }
        token.ThrowIfCancellationRequested();

        RemoteConfigDocument doc;
        try
        {
            doc = RemoteConfigDocument.Parse(text);
        }
        catch (FormatException e)
        {
            SetStatus(LastFetchStatus.Failure, $"{Provider.Description}: {e.Message}", keepSuccess: false);
            return;
        }
        lock (_gate)
        {
            _fetched = doc;
            _status = LastFetchStatus.Success;
            _problem = null;
            _lastSuccessUtc = DateTime.UtcNow;
        }
    }

    private void SetStatus(LastFetchStatus status, string? problem, bool keepSuccess)
    {
        lock (_gate)
        {
            if (keepSuccess && _lastSuccessUtc != DateTime.MinValue) status = LastFetchStatus.Success;
            _status = status;
            _problem = problem;
        }
    }

    /// <summary>Makes the last fetched document the active one. Answers whether there was one to activate.</summary>
    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        lock (_gate)
        {
            if (_fetched is null) return false;
            _active = _fetched;
            _fetched = null;
            return true;
        }
    });

    /// <summary>The active value of a key; before any activation, and for keys the document lacks, the static value.</summary>
    public RemoteValue GetValue(string key)
    {
        lock (_gate) return _active?.GetValue(key) ?? RemoteValue.Static;
    }

    /// <summary>Cancels every fetch in flight; later fetches run normally.</summary>
    public void CancelPendingFetches()
    {
        CancellationTokenSource old;
        lock (_gate)
        {
            old = _cancel;
            _cancel = new CancellationTokenSource();
        }
        // Not disposed: a fetch in flight may still read its token.
        old.Cancel();
    }
}
