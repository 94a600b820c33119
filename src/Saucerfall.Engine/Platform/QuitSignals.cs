using System.Runtime.InteropServices;

namespace Saucerfall.Engine;

/// <summary>
/// Turns SIGINT, SIGTERM and SIGHUP into a quit request of the world, so the host ends the run
/// on its own thread and the app's quit (which saves everything) runs before the process goes.
/// The signal handler holds the process until the host calls <see cref="Done"/>, or the grace
/// time passes: a host stuck inside a frame must not make the process unkillable. A second
/// signal while the first one is being handled ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly World _world;
    private readonly TimeSpan _grace;
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly ManualResetEventSlim _done = new();
    private int _received; // the signal's number, 0 until one came

    public QuitSignals(World world, TimeSpan? grace = null)
    {
        _world = world;
        _grace = grace ?? TimeSpan.FromSeconds(10);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no meaning on some systems; the others still count.
            }
        }
    }

    /// <summary>The number of the signal that asked to quit ("SIGTERM" is 15), or 0.</summary>
    public int Received => Volatile.Read(ref _received);

    /// <summary>Name of the signal that asked to quit, or null.</summary>
    public string? ReceivedName => Received switch
    {
        0 => null,
        1 => "SIGHUP",
        2 => "SIGINT",
        15 => "SIGTERM",
        var n => "signal " + n,
    };

    /// <summary>The exit code of a run that a signal ended: 128 plus its number, as shells report it.</summary>
    public int? ExitCode => Received == 0 ? null : 128 + Received;

    /// <summary>The host has quit the world and saved: the process may end now.</summary>
    public void Done() => _done.Set();

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _received, Number(context.Signal), 0) != 0)
            return; // asked twice: let the signal end the process as it normally would
        _world.RequestQuit();
        // Cancelling the default action keeps the process alive until Main returns on its own.
        context.Cancel = _done.Wait(_grace);
    }

    private static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 128,
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _done.Set();
    }
}
