using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Saucerfall.Engine.Raylib;

/// <summary>
/// Sends what the native libraries print to the world's log file instead of the console: raylib's
/// own trace lines, and on Linux the sound library's (ALSA prints dozens of lines on a machine
/// without a sound card). The game says in its own words what went wrong ("No audio device …");
/// `--verbose` shows these lines on the console too.
/// </summary>
public static unsafe class NativeLog
{
    private static volatile DebugLog? _log;
    private static bool _hooked;
    private static readonly object Gate = new();

    /// <summary>Routes native lines to <paramref name="log"/> from now on (before the window and the sound open).</summary>
    public static void RouteTo(DebugLog log)
    {
        _log = log;
        lock (Gate)
        {
            if (_hooked) return;
            _hooked = true;
            RL.SetTraceLogLevel(TraceLogLevel.Info);
            RL.SetTraceLogCallback(&OnRaylibTrace);
            QuietAlsa();
        }
    }

    /// <summary>Stops routing to <paramref name="log"/> (its world is going away).</summary>
    public static void Release(DebugLog log)
    {
        if (ReferenceEquals(_log, log)) _log = null;
    }

    private static void Write(LogSeverity severity, string message)
    {
        var log = _log;
        if (log is not null) log.Write(severity, message, ConsoleEcho.Never);
        else if (severity != LogSeverity.Info) Console.Error.WriteLine(message);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var severity = level >= (int)TraceLogLevel.Error ? LogSeverity.Error
                : level == (int)TraceLogLevel.Warning ? LogSeverity.Warning
                : LogSeverity.Info;
            DropOwnScreenshot(message);
            Write(severity, "raylib: " + message);
        }
        catch
        {
            // never let an exception cross into native code
        }
    }

    private const string ShotStart = "SYSTEM: [", ShotEnd = "] Screenshot taken successfully";

    /// <summary>
    /// raylib saves a frame of its own on F12, as screenshotNNN.png in the folder the game was
    /// started from; the game keeps its F12 frames in the data folder, so raylib's copy goes.
    /// </summary>
    private static void DropOwnScreenshot(string message)
    {
        if (!message.StartsWith(ShotStart, StringComparison.Ordinal) || !message.EndsWith(ShotEnd, StringComparison.Ordinal)) return;
        var path = message[ShotStart.Length..^ShotEnd.Length];
        var name = Path.GetFileNameWithoutExtension(path);
        if (!name.StartsWith("screenshot", StringComparison.Ordinal) || !name["screenshot".Length..].All(char.IsAsciiDigit) || Path.GetExtension(path) != ".png") return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogSeverity.Warning, $"raylib's own screenshot {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// Gives ALSA an error handler of ours. raylib's sound library opens libasound by name, so it
    /// gets the very library loaded here, handler included; without libasound there is nothing to quiet.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler = &OnAlsaError;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)((IntPtr)handler);
    }

    /// <summary>
    /// ALSA's handler is variadic; the fixed arguments come first, in the registers a plain
    /// function reads too, and the format's own arguments are left unread.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            var where = Marshal.PtrToStringUTF8((IntPtr)function) ?? "?";
            var what = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
            Write(LogSeverity.Warning, $"ALSA: {where}: {what.Trim()}");
        }
        catch
        {
            // never let an exception cross into native code
        }
    }
}
