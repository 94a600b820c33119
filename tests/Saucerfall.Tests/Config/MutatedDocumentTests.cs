using System.Collections.Concurrent;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using VantorSDK;
using Xunit.Abstractions;

namespace Saucerfall.Tests.Config;

/// <summary>
/// Seeded mutants of the shipped document. Whatever the game takes (no blocking finding) boots
/// and plays 600 frames, buying upgrades and tapping, without an exception or an error line; whatever validate-config rejects
/// names the table and the field; validate-config itself never throws or hangs.
/// </summary>
public sealed class MutatedDocumentTests(ITestOutputHelper output) : IDisposable
{
    private const int Seed = 20261224;
    private const int Mutants = 120;
    private const int FramesPlayed = 600;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saucerfall-mutants-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Every_mutant_is_either_played_without_a_fault_or_rejected_naming_where()
    {
        Directory.CreateDirectory(_dir);
        var shipped = TestAssets.Shipped().ToDocument();
        var fields = Mutant.FieldPaths(shipped, new Random(Seed));
        var failures = new ConcurrentBag<string>();
        var verdicts = new ConcurrentDictionary<int, string>();
        var played = 0;
        var rejected = 0;

        // Each mutant boots a world of its own; worlds do not share state, so they run side by side.
        Parallel.For(0, Mutants, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            var label = $"mutant {i}";
            try
            {
                var mutant = Mutant.Make(shipped, fields[i % fields.Count], new Random(Seed + i));
                label = $"mutant {i} ({mutant.Description}; {mutant.Stage})";
                var path = Path.Combine(_dir, $"mutant-{i}.json");
                File.WriteAllText(path, mutant.Text);
                var verdict = Validate(path);
                if (verdict is null)
                {
                    failures.Add($"{label}: validate-config did not answer within 20 s");
                    return;
                }
                if (verdict.Value.Exit is not (0 or 1)) failures.Add($"{label}: validate-config exited {verdict.Value.Exit}:\n{verdict.Value.Out}");

                var takes = GameTakes(mutant.Text);
                verdicts[i] = $"{label}: {(takes ? "played" : "rejected")}";
                if (takes)
                {
                    Interlocked.Increment(ref played);
                    if (Play(path, mutant.Stage) is { } fault) failures.Add($"{label}: taken by the game, then {fault}");
                }
                else
                {
                    Interlocked.Increment(ref rejected);
                    if (verdict.Value.Exit != 1) failures.Add($"{label}: the game refuses it but validate-config passed it");
                    if (NamesWhere(verdict.Value.Out, mutant) is { } problem) failures.Add($"{label}: {problem}\n{verdict.Value.Out}");
                }
            }
            catch (Exception e)
            {
                failures.Add($"{label}: {e}");
            }
        });

        foreach (var (_, verdict) in verdicts.OrderBy(static v => v.Key)) output.WriteLine(verdict);
        output.WriteLine($"{Mutants} mutants: {played} played, {rejected} rejected.");
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
        // A generator that only ever breaks the document, or never does, tests half the rule.
        Assert.InRange(played, 1, Mutants - 1);
    }

    /// <summary>validate-config on the file, or none when it does not finish.</summary>
    private static (int Exit, string Out)? Validate(string path)
    {
        var run = Task.Run(() =>
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var exit = Cli.Run(["validate-config", path], stdout, stderr);
            return (exit, stdout.ToString() + stderr);
        });
        return run.Wait(TimeSpan.FromSeconds(20)) ? run.Result : null;
    }

    /// <summary>Whether the game's configuration would load from this document: the reader takes it and no finding blocks.</summary>
    private static bool GameTakes(string text)
    {
        RemoteConfigDocument doc;
        try
        {
            doc = RemoteConfigDocument.Parse(text);
        }
        catch (FormatException)
        {
            return false;
        }
        var set = ConfigTableSet.Parse(key => doc.Contains(key) ? doc.GetValue(key).AsString() : null);
        return !ConfigValidator.Check(set).Any(static r => r.IsBlocked);
    }

    /// <summary>
    /// Boots on the document with a stage in progress and plays it as the auto-player does: the
    /// cheapest upgrade whenever one is affordable (the saved balance pays for many, so the
    /// spawner, trap-count and trap-speed rows change as it goes) and four taps a second.
    /// Answers what went wrong, or none.
    /// </summary>
    private static string? Play(string path, SavedStage stage)
    {
        try
        {
            using var game = new BootedGame(remoteConfig: path, beforeBoot: dir => File.WriteAllText(Path.Combine(dir, UserData.STAGE_INFO_ID + ".json"), stage.Json()));
            var nextTap = game.World.Time.Time;
            for (var frame = 0; frame < FramesPlayed; frame++)
            {
                var level = game.Level;
                AutoPlayer.BuyCheapest(level);
                AutoPlayer.TapWhenDue(level, ref nextTap, game.World.Time.Time, 0.25);
                game.Host.RunFrame();
            }
            var errors = game.Errors();
            if (errors.Count > 0) return "logged errors:\n" + string.Join("\n", errors.Take(5));
            if (GameplayController.Instance?.IsPlaying != true) return "the stage stopped playing";
            return null;
        }
        catch (Exception e)
        {
            return "threw " + e;
        }
    }

    /// <summary>A rejection names the table and the field mutated (or, for broken text, the line and position).</summary>
    private static string? NamesWhere(string text, Mutant mutant)
    {
        if (mutant.Table is null)
            return text.Contains("line ", StringComparison.Ordinal) && text.Contains("position ", StringComparison.Ordinal)
                ? null
                : "a document that is not JSON is refused without the line and position";
        var lines = text.Split('\n').Select(static l => l.TrimEnd()).Where(l => l.StartsWith(mutant.Table + " ", StringComparison.Ordinal) || l.StartsWith(mutant.Table + ":", StringComparison.Ordinal)).ToList();
        if (lines.Count == 0) return $"no finding names the table {mutant.Table}";
        if (mutant.Fields.Count > 0 && !lines.Any(l => mutant.Fields.Any(f => l.Contains(f, StringComparison.Ordinal))))
            return $"no finding of {mutant.Table} names {string.Join(" or ", mutant.Fields)}";
        return null;
    }

    /// <summary>
    /// The stage the player is on when the game starts, with its upgrade levels: the first stage
    /// alone would only ever release two mob kinds and read a handful of rows.
    /// </summary>
    private sealed record SavedStage(int Level, int Spawner, int TrapCount, int TrapSpeed)
    {
        public static SavedStage Pick(Random random) => new(random.Next(1, 41), random.Next(1, 31), random.Next(1, 41), random.Next(1, 31));

        public string Json() => new JObject
        {
            ["level"] = Level,
            ["pointRequire"] = 1_000_000_000L,
            ["currentPoint"] = 0.0,
            ["dropNumer"] = 1e9,
            ["ingameUpgrade_Levels"] = new JObject { ["TrapCount"] = TrapCount, ["SpawnerPower"] = Spawner, ["TrapSpeed"] = TrapSpeed },
        }.ToString();

        public override string ToString() => $"stage {Level}, spawner {Spawner}, traps {TrapCount}, speed {TrapSpeed}";
    }

    /// <summary>One mutated document: its text, what was changed, and where; and the stage it is played on.</summary>
    private sealed record Mutant(string Text, string Description, string? Table, IReadOnlyList<string> Fields, SavedStage Stage)
    {
        private static readonly double[] Huge = [1.7976931348623157e308, -1.7976931348623157e308, 1e300, 9.3e18, 2147483648d, double.PositiveInfinity];

        /// <summary>
        /// Every field of the document, by its path with the row numbers left out ("mob_type[].hpValues[].hpValue"),
        /// in an order shuffled by the seed: mutant i changes field i (round and round), so each
        /// field is as likely as any other however many rows hold it.
        /// </summary>
        public static List<string> FieldPaths(JObject shipped, Random random)
        {
            var fields = shipped.Properties().SelectMany(static p => p.Value is JContainer c ? c.DescendantsAndSelf() : [p.Value])
                .Where(static t => t is not JProperty).Select(FieldKey).Distinct().OrderBy(static f => f, StringComparer.Ordinal).ToList();
            return fields.OrderBy(_ => random.Next()).ToList();
        }

        public static Mutant Make(JObject shipped, string field, Random random)
        {
            var doc = (JObject)shipped.DeepClone();
            var stage = SavedStage.Pick(random);
            if (random.Next(12) == 0)
            {
                var whole = doc.ToString(Formatting.None);
                var cut = random.Next(1, whole.Length - 1);
                return new Mutant(whole[..cut], $"truncated text at {cut}", null, [], stage);
            }

            var key = field.Split('.', '[')[0];
            var table = ConfigTableKeys.All.Contains(key) ? key : ValidateConfigCommand.SettingsRow;
            var root = doc.Property(key)!.Value;
            var tokens = (root is JContainer c ? c.DescendantsAndSelf() : [root]).Where(t => t is not JProperty && FieldKey(t) == field).ToList();
            var target = tokens[random.Next(tokens.Count)];
            var kinds = KindsFor(target);
            var kind = kinds[random.Next(kinds.Length)];
            var fields = FieldsOf(target, key);
            // One row in three has the change in every row: a fault in one mob kind's row only
            // shows when that kind is released, one in all of them shows in every run.
            var everyRow = tokens.Count > 1 && random.Next(3) == 0;
            var targets = everyRow ? tokens.Where(t => KindsFor(t).Contains(kind)).ToList() : [target];
            var where = everyRow ? "every " + field : target.Path;
            foreach (var t in targets)
                if (Apply(kind, t, random) is { } changed && !fields.Contains(changed)) fields.Add(changed);
            return new Mutant(doc.ToString(Formatting.None), $"{kind} at {where}", table, fields, stage);
        }

        private static string[] KindsFor(JToken target) => target switch
        {
            JValue { Type: JTokenType.Integer or JTokenType.Float } => ["negative", "zero", "NaN", "huge", "type swap", "null"],
            JArray { Count: > 1 } a when a.All(static r => r is JObject o && o["level"] is not null) => ["duplicated level", "empty list", "truncated list", "type swap", "null"],
            JArray { Count: > 0 } => ["empty list", "truncated list", "type swap", "null"],
            JObject { HasValues: true } => ["missing key", "missing key", "type swap", "null"],
            _ => ["type swap", "null"],
        };

        /// <summary>The path with the row numbers left out: "[3].hpValues[0].hpValue" is "[].hpValues[].hpValue".</summary>
        private static string FieldKey(JToken token) => System.Text.RegularExpressions.Regex.Replace(token.Path, @"\[\d+\]", "[]");

        /// <summary>Names a finding may use for the place: the property names from the table down to the token.</summary>
        private static List<string> FieldsOf(JToken target, string key)
        {
            var names = new List<string>();
            for (var t = target; t is not null && t.Path != key; t = t.Parent)
                if (t is JProperty p) names.Add(p.Name);
            if (target.Parent is JProperty own && !names.Contains(own.Name)) names.Add(own.Name);
            if (names.Count == 0) names.Add(key);
            return names;
        }

        /// <summary>Applies the mutation; answers the name of a key it removed or rewrote inside the target.</summary>
        private static string? Apply(string kind, JToken target, Random random)
        {
            switch (kind)
            {
                case "type swap":
                    Replace(target, target.Type switch
                    {
                        JTokenType.Integer or JTokenType.Float => new JValue("many"),
                        JTokenType.String => new JValue(7),
                        JTokenType.Boolean => new JValue(2.5),
                        JTokenType.Array => new JObject { ["level"] = 1 },
                        JTokenType.Object => new JArray(1, 2),
                        _ => new JValue(true),
                    });
                    return null;
                case "null":
                    Replace(target, JValue.CreateNull());
                    return null;
                case "missing key":
                    var props = ((JObject)target).Properties().ToList();
                    var gone = props[random.Next(props.Count)];
                    gone.Remove();
                    return gone.Name;
                case "empty list":
                    ((JArray)target).RemoveAll();
                    return null;
                case "truncated list":
                    var list = (JArray)target;
                    var keep = random.Next(list.Count);
                    while (list.Count > keep) list.RemoveAt(list.Count - 1);
                    return null;
                case "negative":
                    var v = ((JValue)target).Value<double>();
                    Replace(target, target.Type == JTokenType.Integer ? new JValue(v == 0 ? -1L : -(long)v) : new JValue(v == 0 ? -1.0 : -v));
                    return null;
                case "zero":
                    Replace(target, target.Type == JTokenType.Integer ? new JValue(0L) : new JValue(0.0));
                    return null;
                case "NaN":
                    Replace(target, new JValue(double.NaN));
                    return null;
                case "huge":
                    Replace(target, new JValue(Huge[random.Next(Huge.Length)]));
                    return null;
                default: // duplicated level
                    var rows = (JArray)target;
                    var from = random.Next(rows.Count);
                    var to = (from + 1 + random.Next(rows.Count - 1)) % rows.Count;
                    rows[to]["level"] = rows[from]["level"]!.DeepClone();
                    return "level";
            }
        }

        private static void Replace(JToken target, JToken with)
        {
            if (target.Parent is null) return;
            target.Replace(with);
        }

        public override string ToString() => Description;
    }
}
