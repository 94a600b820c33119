using System.Globalization;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests;

/// <summary>
/// The built game in a real window on a private X server, with a temporary folder of its own
/// (the data folder is <see cref="Data"/> inside it). Waits are for what the game writes (a log
/// line, a file, the window), never for a fixed time, and they are long: these tests run beside
/// whole test suites on a loaded machine. A wait that runs out fails with the log's last lines
/// and the console's output. Input goes through xdotool; disposing kills whatever is left.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>How long any one wait may take before the test fails.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    private readonly VirtualDisplay _display;
    private GameProcess? _game;
    private ulong _window;
    private int _shots;

    /// <param name="name">A word for the temporary folder's name.</param>
    public GameWindow(string name)
    {
        Dir = Path.Combine(Path.GetTempPath(), $"sf-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
        _display = VirtualDisplay.Start();
    }

    /// <summary>The temporary folder: the data folder, and whatever else the test writes.</summary>
    public string Dir { get; }

    public string Data => Path.Combine(Dir, "data");

    public string Display => _display.Display;

    public GameProcess Game => _game ?? throw new InvalidOperationException("The game was not started.");

    public string LogPath => Path.Combine(Data, "saucerfall.log");

    /// <summary>A file of the data folder.</summary>
    public string DataFile(string name) => Path.Combine(Data, name);

    /// <summary>Stores the four tutorials as done: their overlay would take the presses a test makes.</summary>
    public void TutorialsDone() => File.WriteAllText(DataFile("preferences.json"), WindowClickTests.ClickedGame.TutorialsDone);

    /// <summary>An ad network that never fills: no banner strip comes up and lifts the cards away from fixed points.</summary>
    public void NoAdFill() => WindowClickTests.ClickedGame.NoAdFill(Data);

    /// <summary>
    /// Starts the game on this display, in <see cref="Dir"/>: <paramref name="args"/>, then `--data-dir` <see cref="Data"/>
    /// and, for a play run, `--trace-input` (every press and release in the log, which <see cref="ClickUntil"/> reads).
    /// </summary>
    public GameWindow Start(params string[] args)
    {
        if (_game is not null) throw new InvalidOperationException("The game was started already.");
        var env = new Dictionary<string, string> { ["DISPLAY"] = Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        var trace = args.Length > 0 && args[0] == "play" && !args.Contains("--trace-input") ? new[] { "--trace-input" } : [];
        _game = GameProcess.StartIn(Dir, env, [.. args, "--data-dir", Data, .. trace]);
        return this;
    }

    /// <summary>The game's window, once it is open (found through Xlib, so tests without xdotool have it too).</summary>
    public ulong WindowId
    {
        get
        {
            if (_window == 0) WaitFor(() => (_window = X11Window.Find(Display, "Saucerfall")) != 0, "the window to open");
            return _window;
        }
    }

    /// <summary>The window as xdotool names it.</summary>
    public string Window => WindowId.ToString(CultureInfo.InvariantCulture);

    // ---- what the game wrote ----

    /// <summary>The log so far (read beside the game, which keeps it open).</summary>
    public string Log() => ReadShared(LogPath);

    public static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    /// <summary>How many times the log has said <paramref name="text"/>.</summary>
    public int Count(string text) => Log().Split(text).Length - 1;

    /// <summary>The log's last lines and the console's output, for a failure message.</summary>
    public string Tail(int lines = 40) =>
        "log, last lines:\n" + string.Join("\n", Log().Split('\n').TakeLast(lines)) + "\nconsole:\n" + (_game?.Output ?? "(not started)");

    /// <summary>Waits until the log has said <paramref name="text"/> <paramref name="times"/> times; fails otherwise.</summary>
    public void WaitForLog(string text, int times = 1, TimeSpan? patience = null) =>
        WaitFor(() => Count(text) >= times, times == 1 ? $"the log to say \"{text}\"" : $"the log to say \"{text}\" {times} times", patience);

    /// <summary>Waits until the loading screen has gone: from then on presses reach the scene.</summary>
    public void WaitUntilLoaded() => WaitForLog("Loading screen closed.");

    /// <summary>Waits until the console has said <paramref name="text"/>.</summary>
    public void WaitForOutput(string text) => WaitFor(() => Game.Output.Contains(text, StringComparison.Ordinal), $"the console to say \"{text}\"");

    /// <summary>Polls until <paramref name="condition"/> holds; fails, saying what it waited for, when the game ends or the time runs out.</summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        if (!Game.WaitUntil(condition, patience ?? Patience))
            Assert.Fail($"Waited in vain for {what}{(Game.HasExited ? $" (the game exited with {Game.ExitCode})" : "")}.\n{Tail()}");
    }

    /// <summary>Waits for the game to end by itself and checks its exit code.</summary>
    public void WaitForExit(int code = 0)
    {
        Assert.True(Game.WaitForExit(Patience), "the game did not end:\n" + Tail());
        Assert.True(Game.ExitCode == code, $"the game exited with {Game.ExitCode}, not {code}:\n{Tail()}");
    }

    // ---- input ----

    /// <summary>Runs xdotool on this display.</summary>
    public string Xdo(params string[] args)
    {
        try
        {
            return XdoTool.Run(Display, args);
        }
        catch (InvalidOperationException e)
        {
            Assert.Fail($"{e.Message}{(_game is { HasExited: true } g ? $" (the game exited with {g.ExitCode})" : "")}\n{Tail()}");
            throw;
        }
    }

    /// <summary>Moves the pointer to a window point, holds the left button a tenth of a second there and lets go.</summary>
    public void Click(int x, int y) =>
        Xdo("mousemove", "--window", Window, N(x), N(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    public void Click((int x, int y) at) => Click(at.x, at.y);

    /// <summary>
    /// Clicks a point until <paramref name="done"/> holds: after each click the game has taken
    /// (its release is in the log), it waits a moment for the outcome before it clicks again. For a
    /// button that may not answer yet: one in a popup that still scales in, or that is not up yet.
    /// </summary>
    public void ClickUntil(int x, int y, Func<bool> done, string what)
    {
        WaitFor(() =>
        {
            if (done()) return true;
            var ups = Count("Input: up at");
            Click(x, y);
            WaitFor(() => Count("Input: up at") > ups, $"the game to take the click at ({x}, {y})");
            return Game.WaitUntil(done, TimeSpan.FromSeconds(1.5));
        }, what);
    }

    /// <summary>As <see cref="ClickUntil(int, int, Func{bool}, string)"/>, until the log has said <paramref name="text"/> <paramref name="times"/> times.</summary>
    public void ClickUntil(int x, int y, string text, int times = 1) =>
        ClickUntil(x, y, () => Count(text) >= times, $"\"{text}\" after clicks at ({x}, {y})");

    public void ClickUntil((int x, int y) at, string text, int times = 1) => ClickUntil(at.x, at.y, text, times);

    /// <summary>Presses at a window point and drags by each step in turn (moved as a mouse moves, not warped), then lets go.</summary>
    public void Drag(int x, int y, params (int dx, int dy)[] steps)
    {
        var args = new List<string> { "mousemove", "--window", Window, N(x), N(y), "mousedown", "1", "sleep", "0.2" };
        foreach (var (dx, dy) in steps) args.AddRange(["mousemove_relative", "--", N(dx), N(dy), "sleep", "0.2"]);
        args.AddRange(["sleep", "0.1", "mouseup", "1"]);
        Xdo([.. args]);
    }

    /// <summary>Gives the window the keyboard focus and taps a key, held a tenth of a second.</summary>
    public void Key(string key)
    {
        X11Window.Focus(Display, WindowId);
        Xdo("keydown", key, "sleep", "0.1", "keyup", key);
    }

    public void Focus() => X11Window.Focus(Display, WindowId);

    /// <summary>Focus to no window at all: the game's window loses it.</summary>
    public void Unfocus() => X11Window.Unfocus(Display);

    /// <summary>Asks the window to close, as a window manager's close button does.</summary>
    public void RequestClose() => X11Window.RequestClose(Display, WindowId);

    /// <summary>F12 with the pointer out of the way; waits for the game's next screenshot and answers its path.</summary>
    public string Screenshot()
    {
        var path = DataFile(Path.Combine("screenshots", $"shot-{++_shots:000}.png"));
        Xdo("mousemove", "--window", Window, "520", "940");
        Key("F12");
        // Written in place by the game: whole once it reads as a picture.
        WaitFor(() => Readable(path), $"screenshot {_shots}");
        return path;
    }

    private static bool Readable(string png)
    {
        try
        {
            return File.Exists(png) && PngImage.Load(png).Width > 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            return false;
        }
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _game?.Dispose();
        _display.Dispose();
        // SAUCERFALL_KEEP_SHOTS=DIR keeps each run's screenshots and log there, named after its folder.
        var keep = Environment.GetEnvironmentVariable("SAUCERFALL_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            var shots = DataFile("screenshots");
            var kept = Directory.Exists(shots) ? Directory.GetFiles(shots).ToList() : new List<string>();
            if (File.Exists(LogPath)) kept.Add(LogPath);
            foreach (var f in kept) File.Copy(f, Path.Combine(keep, Path.GetFileName(Dir) + "-" + Path.GetFileName(f)), true);
        }
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
