using System.CommandLine;
using System.Globalization;
using Spectre.Console;

namespace Saucerfall;

/// <summary>`saucerfall simulate`: plays stages headless with an auto-player and reports the balance.</summary>
public static class SimulateCommand
{
    public static Command Create()
    {
        var stages = new Option<string>("--stages") { Description = "Stages to play, as A-B (or a single stage)", HelpName = "A-B", Required = true };
        var tapRate = new Option<double>("--tap-rate") { Description = "Taps per second of game time (default 1)", HelpName = "R", DefaultValueFactory = _ => 1.0 };
        var json = new Option<bool>("--json") { Description = "Print one JSON array, one object per stage" };
        var plot = new Option<string>("--plot") { Description = "Write a PNG chart of the time to goal per stage", HelpName = "FILE" };
        var pastGoal = new Option<bool>("--play-past-goal") { Description = "Play every stage for the whole time limit; the goal time is still reported (for balance tuning)" };
        var trace = new Option<string>("--trace") { Description = "Write the drops earned after each simulated second of each stage as CSV (stage,seconds,drops)", HelpName = "FILE" };
        var limit = new Option<double>("--time-limit") { Description = "Simulated minutes a stage may take before it is given up (default 30)", HelpName = "MIN", DefaultValueFactory = _ => 30.0 };
        stages.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
                if (!TryParseRange(t.Value, out _, out _)) r.AddError($"--stages takes A-B with 1 <= A <= B, not '{t.Value}'.");
        });
        tapRate.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
                if (double.TryParse(t.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && !(v >= 0 && v <= 60)) r.AddError($"--tap-rate must be a number within 0..60, not '{t.Value}'.");
        });
        // Output files are written during and after a long run: checked before it starts.
        plot.Validators.Add(Cli.OutputFileMustBeWritable);
        trace.Validators.Add(Cli.OutputFileMustBeWritable);
        limit.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
                if (double.TryParse(t.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && !(v > 0 && double.IsFinite(v))) r.AddError($"--time-limit must be a positive number of minutes, not '{t.Value}'.");
        });

        var command = new Command("simulate", "Play stages headless with an auto-player that buys the cheapest upgrade and taps; report time to goal and earnings per stage");
        command.Options.Add(stages);
        command.Options.Add(tapRate);
        command.Options.Add(json);
        command.Options.Add(plot);
        command.Options.Add(limit);
        command.Options.Add(pastGoal);
        command.Options.Add(trace);
        command.SetAction(r =>
        {
            TryParseRange(r.GetValue(stages)!, out var a, out var b);
            using var traceWriter = r.GetValue(trace) is { Length: > 0 } traceFile ? new StreamWriter(traceFile) : null;
            traceWriter?.WriteLine("stage,seconds,drops");
            var options = new SimulationOptions
            {
                FirstStage = a,
                LastStage = b,
                Seed = r.GetResult(Cli.SeedOption) is null ? 1 : r.GetValue(Cli.SeedOption),
                TapRate = r.GetValue(tapRate),
                TimeLimitSeconds = r.GetValue(limit) * 60,
                PlayPastGoal = r.GetValue(pastGoal),
                DataDirectory = Cli.DataDirectory(r),
                Progress = traceWriter is null ? null : (stage, seconds, drops) =>
                    traceWriter.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{stage},{seconds:0},{drops:0.##}")),
            };
            var output = r.InvocationConfiguration.Output;
            var sim = new StageSimulator(options);
            List<StageReport> reports;
            if (r.GetValue(json))
            {
                reports = sim.Run();
                output.WriteLine(StageReportWriter.ToJson(reports));
            }
            else
            {
                // A file or a pipe has no width of its own: the default of 80 columns would wrap
                // every cell of the wide table into fragments, so give it all the room it needs,
                // and no colour codes, which a file would keep as noise.
                var terminal = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;
                var console = AnsiConsole.Create(new AnsiConsoleSettings
                {
                    Out = new AnsiConsoleOutput(output),
                    Ansi = terminal ? AnsiSupport.Detect : AnsiSupport.No,
                });
                if (!terminal) console.Profile.Width = UnboundedWidth;
                reports = null!;
                console.Progress().Start(ctx =>
                {
                    var task = ctx.AddTask($"stages {a}-{b}", maxValue: b - a + 1);
                    reports = sim.Run(_ => task.Increment(1));
                });
                console.Write(StageReportWriter.ToTable(reports));
            }
            if (r.GetValue(plot) is { Length: > 0 } file) StageReportWriter.SavePlot(reports, file, options.TimeLimitSeconds);
            return reports.All(x => x.Reached) ? 0 : 1;
        });
        return command;
    }

    /// <summary>Wider than any table the simulator prints, so no cell wraps.</summary>
    private const int UnboundedWidth = 4000;

    internal static bool TryParseRange(string text, out int first, out int last)
    {
        first = last = 0;
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first)) return false;
        last = first;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out last)) return false;
        return first >= 1 && last >= first && last <= 10_000;
    }
}
