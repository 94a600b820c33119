using System.CommandLine;
using System.CommandLine.Parsing;
using Saucerfall.Engine;
using Saucerfall.Engine.Raylib;

namespace Saucerfall;

/// <summary>Settings of one run of the game, read from the command line.</summary>
public sealed record PlaySettings
{
    public bool Headless { get; init; }
    public int Frames { get; init; }
    public string DataDirectory { get; init; } = Cli.DefaultDataDirectory();
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Write the interface tree here as JSON after the last frame.</summary>
    public string? DumpUi { get; init; }
    public string? RemoteConfig { get; init; }
    public bool SkipConnectivity { get; init; }
    /// <summary>Settings of the simulated ad network, over the shipped ones and the data folder's copy.</summary>
    public string? AdSettings { get; init; }
    /// <summary>Every log line on the console, not only warnings, errors and milestones.</summary>
    public bool Verbose { get; init; }
    /// <summary>Frame cap of the window (0: as fast as possible).</summary>
    public int Fps { get; init; } = 60;
    /// <summary>Log every pointer press and release the window delivers and what it did.</summary>
    public bool TraceInput { get; init; }
    /// <summary>Scene, stage, currencies and cheats to start with (developer options).</summary>
    public DevStart? Dev { get; init; }
}

/// <summary>The command line: `saucerfall [play]` and the tool verbs.</summary>
public static class Cli
{
    /// <summary>Exit code of a command line that does not parse.</summary>
    public const int UsageError = 2;

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "saucerfall");

    /// <summary>Options every verb understands.</summary>
    internal static readonly Option<string> DataDirOption = MakeDataDirOption();

    private static Option<string> MakeDataDirOption()
    {
        var option = new Option<string>("--data-dir")
        {
            Description = "Folder for saves, preferences, logs and analytics (default: ~/.local/share/saucerfall)",
            HelpName = "DIR",
            Recursive = true,
        };
        option.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
            {
                if (string.IsNullOrWhiteSpace(t.Value)) r.AddError("--data-dir needs a folder, not an empty name.");
                else if (FullPath(t.Value) is not { } full) r.AddError($"--data-dir: '{t.Value}' is not a path.");
                else if (File.Exists(full)) r.AddError($"--data-dir: '{full}' is a file, not a folder.");
            }
        });
        return option;
    }

    /// <summary>The data folder asked for with --data-dir, or the default one.</summary>
    internal static string DataDirectory(ParseResult r) =>
        r.GetValue(DataDirOption) is { Length: > 0 } dir ? Path.GetFullPath(dir) : DefaultDataDirectory();

    private static string? FullPath(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>
    /// Validator of an option naming a file written at the end of a run: the run would be wasted
    /// if it could not be written, so its folder must exist and take a new file now (a probe file
    /// is made and removed), and a file already there must be writable.
    /// </summary>
    internal static void OutputFileMustBeWritable(OptionResult r)
    {
        foreach (var t in r.Tokens)
        {
            var name = r.Option.Name;
            if (string.IsNullOrWhiteSpace(t.Value) || FullPath(t.Value) is not { } full)
            {
                r.AddError($"{name}: '{t.Value}' is not a file name.");
                continue;
            }
            if (Directory.Exists(full))
            {
                r.AddError($"{name}: '{full}' is a folder, not a file.");
                continue;
            }
            var folder = Path.GetDirectoryName(full);
            if (folder is null || !Directory.Exists(folder))
            {
                r.AddError($"{name}: the folder '{folder}' does not exist.");
                continue;
            }
            if (File.Exists(full))
            {
                try
                {
                    using (new FileStream(full, FileMode.Open, FileAccess.Write)) { }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    r.AddError($"{name}: cannot write '{full}': {e.Message}");
                }
                continue;
            }
            try
            {
                var probe = Path.Combine(folder, $".saucerfall-probe-{Guid.NewGuid():N}");
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var why = e is FileNotFoundException or DirectoryNotFoundException ? "it takes no new files" : e.Message;
                r.AddError($"{name}: cannot write into the folder '{folder}': {why}");
            }
        }
    }

    internal static readonly Option<int> SeedOption = new("--seed")
    {
        Description = "Seed of the game's random numbers, for repeatable runs",
        HelpName = "N",
        Recursive = true,
    };

    public static RootCommand Build()
    {
        var root = new RootCommand("Saucerfall: a 3D idle defense game. Without a verb it plays.");
        root.Options.Add(DataDirOption);
        root.Options.Add(SeedOption);
        var rootPlay = new PlayOptions(root);
        root.SetAction(rootPlay.Invoke);

        var play = new Command("play", "Open the game (the default verb)");
        var playOptions = new PlayOptions(play);
        play.SetAction(playOptions.Invoke);
        root.Subcommands.Add(play);
        root.Subcommands.Add(ValidateConfigCommand.Create());
        root.Subcommands.Add(SimulateCommand.Create());
        root.Subcommands.Add(GalleryCommand.Create());
        return root;
    }

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = Build();
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // One line, so scripts and players see the cause at once.
            stderr.WriteLine($"saucerfall: {parsed.Errors[0].Message} (see saucerfall --help)");
            return UsageError;
        }
        var config = new InvocationConfiguration { Output = stdout, Error = stderr };
        return parsed.Invoke(config);
    }

    /// <summary>The options of the play verb, made once per command that plays.</summary>
    private sealed class PlayOptions
    {
        private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window on a virtual clock, as fast as possible" };
        private readonly Option<int> _frames = new("--frames") { Description = "Stop after N frames (0: run until closed)", HelpName = "N" };
        private readonly Option<string> _screenshot = new("--screenshot") { Description = "Save the last frame as a PNG before --frames ends the run", HelpName = "FILE" };
        private readonly Option<string> _dumpUi = new("--dump-ui") { Description = "After the last frame, write the interface tree as JSON (path, type, active, window rectangle, interactable, text per element)", HelpName = "FILE" };
        private readonly Option<string> _remoteConfig = new("--remote-config") { Description = "Remote configuration from a JSON file or an http(s) URL instead of the shipped defaults", HelpName = "FILE|URL" };
        private readonly Option<bool> _skipConnectivity = new("--skip-connectivity") { Description = "Do not wait for a network connection at start-up" };
        private readonly Option<string> _adSettings = new("--ad-settings") { Description = "Settings of the simulated ad network (fill rate, latency, failures, revenue, ad lengths, consent) from this JSON file", HelpName = "FILE" };
        private readonly Option<bool> _verbose = new("--verbose") { Description = "Print every log line on the console (default: warnings, errors and milestones; saucerfall.log always has everything)" };
        private readonly Option<int> _fps = new("--fps") { Description = "Frame cap of the window (default 60; 0: as fast as possible)", HelpName = "N", DefaultValueFactory = _ => 60 };
        private readonly DevStartOptions _dev = new();
        private readonly Option<bool> _traceInput = new("--trace-input") { Description = "Log every press and release and what it hit (saucerfall.log)" };

        public PlayOptions(Command command)
        {
            _frames.Validators.Add(r =>
            {
                // Tokens that are not numbers are reported by the parser itself.
                foreach (var t in r.Tokens)
                    if (int.TryParse(t.Value, out var n) && n < 0) r.AddError("--frames must be 0 or more.");
            });
            _screenshot.Validators.Add(OutputFileMustBeWritable);
            _dumpUi.Validators.Add(OutputFileMustBeWritable);
            // A URL is fetched (and retried) by the game; a file is checked before anything starts.
            _remoteConfig.Validators.Add(r =>
            {
                foreach (var t in r.Tokens)
                    if (RemoteConfigProviders.ProblemWithOption(t.Value) is { } problem) r.AddError(problem);
            });
            command.Validators.Add(r =>
            {
                if (r.GetResult(_screenshot) is null) return;
                if (r.GetValue(_headless)) r.AddError("--screenshot needs the window: a --headless run draws nothing.");
                else if (r.GetValue(_frames) <= 0) r.AddError("--screenshot needs --frames N: the last frame of the run is saved.");
            });
            command.Options.Add(_headless);
            _fps.Validators.Add(r =>
            {
                foreach (var t in r.Tokens)
                    if (int.TryParse(t.Value, out var n) && n < 0) r.AddError("--fps must be 0 or more.");
            });
            command.Options.Add(_frames);
            command.Options.Add(_fps);
            command.Options.Add(_screenshot);
            command.Options.Add(_dumpUi);
            command.Options.Add(_remoteConfig);
            command.Options.Add(_skipConnectivity);
            command.Options.Add(_adSettings);
            command.Options.Add(_verbose);
            command.Options.Add(_traceInput);
            _dev.AddTo(command);
        }

        public int Invoke(ParseResult r)
        {
            var settings = new PlaySettings
            {
                Headless = r.GetValue(_headless),
                Frames = r.GetValue(_frames),
                DataDirectory = DataDirectory(r),
                Seed = r.GetResult(SeedOption) is null ? null : r.GetValue(SeedOption),
                Screenshot = r.GetValue(_screenshot),
                DumpUi = r.GetValue(_dumpUi),
                RemoteConfig = r.GetValue(_remoteConfig),
                SkipConnectivity = r.GetValue(_skipConnectivity),
                AdSettings = r.GetValue(_adSettings) is { Length: > 0 } ads ? Path.GetFullPath(ads) : null,
                Verbose = r.GetValue(_verbose),
                TraceInput = r.GetValue(_traceInput),
                Dev = _dev.Read(r),
                Fps = r.GetValue(_fps),
            };
            return Game.Play(settings, r.InvocationConfiguration.Error);
        }
    }
}
