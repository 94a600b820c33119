/*
 * Turns the JSON text of the eleven balance tables into typed objects and judges whether the game
 * can run on them. ConfigTableSet holds one field per table plus, in Problems, the reason for each
 * one that is null; Parse can fill it, or GameConfig fills it field by field.
 * ConfigValidator.Check then runs one checker per table, gathers ConfigFinding records in a capped
 * Findings list and wraps them in a TableReport. The set has to be complete before Check, because
 * the spawner check reads the mob table and the stage check reads both trap tables. The checkers
 * sort copies, so the parsed tables keep their order until the loader sorts them itself.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;

namespace Saucerfall;

/// <summary>Remote keys of the eleven balance tables, in loading order.</summary>
public static class ConfigTableKeys
{
    /// <summary>
    /// Each key serves twice: it fetches the table's text, and it files the reason in Problems that
    /// the report looks up later. Both sides must use the same constant, or a failed table is
    /// reported only as "missing".
    /// </summary>
    public const string Spawner = "ingame_upgrade_spawner";
    public const string TrapCount = "ingame_upgrade_trap_count";
    public const string TrapSpeed = "ingame_upgrade_trap_speed";
    public const string Earning = "global_upgrade_earning";
    public const string Obstacle = "global_upgrade_obstacle";
    public const string Click = "global_upgrade_click";
    public const string Fortune = "global_upgrade_fortune";
    public const string Level = "level_config";
    public const string MobType = "mob_type";
    public const string AdsBreak = "ads_break_config";
    public const string IngameOffer = "ingame_offer_config";

    /// <summary>
    /// The order matches the fields of ConfigTableSet and the reports Check returns. A new table
    /// needs an entry here, a field, a parse line both in ConfigTableSet.Parse and in GameConfig,
    /// and a report in Check.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
        [Spawner, TrapCount, TrapSpeed, Earning, Obstacle, Click, Fortune, Level, MobType, AdsBreak, IngameOffer];
}

/// <summary>
/// One thing wrong with a table. Blocking findings keep the game configuration from loading
/// (the lookups would fail on them); the others are balance mistakes the game survives.
/// </summary>
public sealed record ConfigFinding(string Table, string Row, string Message, bool Blocking)
{
    /// <summary>
    /// An empty Row marks a finding about the table as a whole. So the text reads "mob_type: has 15
    /// rows" in one case and "ingame_upgrade_spawner level 3: price is -5, below 0" in the other.
    /// </summary>
    public override string ToString() => Row.Length == 0 ? $"{Table}: {Message}" : $"{Table} {Row}: {Message}";
}

/// <summary>The verdict on one table.</summary>
public sealed record TableReport(string Table, string Rows, IReadOnlyList<ConfigFinding> Findings)
{
    public bool IsClean => Findings.Count == 0;

    /// <summary>
    /// One blocking finding is enough. Warnings alone leave this false, although IsClean is then
    /// false as well.
    /// </summary>
    public bool IsBlocked => Findings.Any(static f => f.Blocking);
}

/// <summary>The eleven tables as parsed, each none when it was missing or did not parse (with the reason).</summary>
public sealed class ConfigTableSet
{
    /// <summary>
    /// Null here concerns only the outermost object. Lists inside a parsed table can still be null
    /// when the JSON says null explicitly; a key that is merely absent leaves the empty list of the
    /// field initialiser in place. That is why the checkers test inner lists declared as non-null.
    /// </summary>
    public List<UpgradeMobSpawnerInfo>? upgMobSpawner;
    public List<UpgradeTrapCountInfo>? upgTrapCount;
    public UpgradeTrapSpeedInfo? upgTrapSpeed;
    public List<GUpgradeEarning>? gupEarning;
    public List<GUpgradeObstacle>? gupObstacle;
    public List<GUpgradeClick>? gupClick;
    public GUpgradeFortune? gupFortune;
    public List<LevelConfig>? levelConfig;
    public List<MobType>? mobTypes;
    public AdsBreakConfig? adsBreakConfig;
    public IngameOfferConfig? ingameOfferConfig;

    /// <summary>Why a table is none, by remote key.</summary>
    public Dictionary<string, string> Problems { get; } = new(StringComparer.Ordinal);

    /// <summary>Parses every table from the text a lookup gives for its key (none: the key is absent).</summary>
    public static ConfigTableSet Parse(Func<string, string?> textOf)
    {
        // A table that fails does not stop the others, so one pass gathers the reason for each
        // table at fault.
        var set = new ConfigTableSet();
        set.upgMobSpawner = set.One<List<UpgradeMobSpawnerInfo>>(ConfigTableKeys.Spawner, textOf);
        set.upgTrapCount = set.One<List<UpgradeTrapCountInfo>>(ConfigTableKeys.TrapCount, textOf);
        set.upgTrapSpeed = set.One<UpgradeTrapSpeedInfo>(ConfigTableKeys.TrapSpeed, textOf);
        set.gupEarning = set.One<List<GUpgradeEarning>>(ConfigTableKeys.Earning, textOf);
        set.gupObstacle = set.One<List<GUpgradeObstacle>>(ConfigTableKeys.Obstacle, textOf);
        set.gupClick = set.One<List<GUpgradeClick>>(ConfigTableKeys.Click, textOf);
        set.gupFortune = set.One<GUpgradeFortune>(ConfigTableKeys.Fortune, textOf);
        set.levelConfig = set.One<List<LevelConfig>>(ConfigTableKeys.Level, textOf);
        set.mobTypes = set.One<List<MobType>>(ConfigTableKeys.MobType, textOf);
        set.adsBreakConfig = set.One<AdsBreakConfig>(ConfigTableKeys.AdsBreak, textOf);
        set.ingameOfferConfig = set.One<IngameOfferConfig>(ConfigTableKeys.IngameOffer, textOf);
        return set;
    }

    private T? One<T>(string key, Func<string, string?> textOf) where T : class
    {
        // Null means the key is absent. Text that is present but blank goes on to TryParse and
        // comes back with the problem "empty".
        var text = textOf(key);
        if (text is null)
        {
            Problems[key] = "missing from the document";
            return null;
        }
        if (TryParse<T>(text, out var value, out var problem)) return value;
        Problems[key] = problem;
        return null;
    }

    /// <summary>Parses a table the way the typed getter does (the JSON reader's default settings).</summary>
    public static bool TryParse<T>(string text, out T? value, out string problem) where T : class
    {
        value = null;
        problem = "";
        try
        {
            // With the default settings an unknown key passes unnoticed and an absent number stays
            // at its default. A misspelled field therefore surfaces later as a 0 or an empty list,
            // not as a parse failure.
            value = JsonConvert.DeserializeObject<T>(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            problem = "does not parse: " + Describe(e);
            return false;
        }
        // The reader answers null without throwing for blank text and for the JSON literal null.
        // Treating both as failures lets callers rely on a value whenever the answer is true.
        if (value is null)
        {
            problem = "empty";
            return false;
        }
        return true;
    }

    /// <summary>One line: where in the table (the field's path) and the reader's first sentence.</summary>
    private static string Describe(Exception e)
    {
        // Only the reader's own two exception types know a position. A FormatException or
        // OverflowException gets a null path here and prints its message alone.
        var (path, line, position) = e switch
        {
            JsonReaderException r => (r.Path, r.LineNumber, r.LinePosition),
            JsonSerializationException s => (s.Path, s.LineNumber, s.LinePosition),
            _ => (null, 0, 0),
        };
        var message = e.Message.Split('\n')[0].Trim();
        var cut = message.IndexOf(" Path '", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        message = message.TrimEnd('.', ' ');
        return string.IsNullOrEmpty(path) ? message : $"at {path} (line {line}, position {position}): {message}";
    }
}

/// <summary>Checks the tables for what the lookups and the spawn schedule rely on.</summary>
public static class ConfigValidator
{
    /// <summary>
    /// The ids double as positions in the sorted mob table, so this number, the ids and the table's
    /// rows have to change together.
    /// </summary>
    public const int MobTypeCount = 16;

    public static IReadOnlyList<TableReport> Check(ConfigTableSet t)
    {
        // Captured for the spawner check, which needs the mobs' drop values. It is null when the
        // mob table failed; the spawner rows are then still checked, without the comparisons
        // between the two tables.
        var mobs = t.mobTypes;
        return
        [
            Report(t, ConfigTableKeys.Spawner, t.upgMobSpawner, (f, rows) => CheckSpawner(f, rows, mobs)),
            Report(t, ConfigTableKeys.TrapCount, t.upgTrapCount, (f, rows) => CheckLevels(f, rows, static r => r.level, "")),
            Report(t, ConfigTableKeys.TrapSpeed, t.upgTrapSpeed, CheckTrapSpeed, static s => $"{Count(s.allTrap)} traps, {Count(s.upgradePrices)} prices"),
            Report(t, ConfigTableKeys.Earning, t.gupEarning, CheckEarning),
            Report(t, ConfigTableKeys.Obstacle, t.gupObstacle, CheckObstacle),
            Report(t, ConfigTableKeys.Click, t.gupClick, CheckClick),
            Report(t, ConfigTableKeys.Fortune, t.gupFortune, CheckFortune, static s => $"{Count(s.levels)} levels"),
            Report(t, ConfigTableKeys.Level, t.levelConfig, (f, rows) => CheckLevelConfig(f, rows, t)),
            Report(t, ConfigTableKeys.MobType, t.mobTypes, CheckMobTypes),
            Report(t, ConfigTableKeys.AdsBreak, t.adsBreakConfig, CheckAdsBreak, static s => $"{Count(s.details)} levels"),
            Report(t, ConfigTableKeys.IngameOffer, t.ingameOfferConfig, CheckOffers, static s => $"{Count(s.details)} details"),
        ];
    }

    /// <summary>
    /// Null counts as 0 because the row text is built even for a table whose inner list came as
    /// null.
    /// </summary>
    private static int Count<T>(List<T>? list) => list?.Count ?? 0;

    /// <summary>
    /// Serves tables whose outermost JSON value is a list. A missing table yields a single blocking
    /// finding with the stored reason and its checker is not run, so the checkers can take a
    /// non-null table for granted.
    /// </summary>
    private static TableReport Report<T>(ConfigTableSet set, string key, List<T>? rows, Action<Findings, List<T>> check)
    {
        var f = new Findings(key);
        if (rows is null) f.Block("", set.Problems.GetValueOrDefault(key, "missing"));
        else check(f, rows);
        // Done has to come after the check, since it appends the closing line for findings beyond
        // the cap.
        return new TableReport(key, rows is null ? "-" : rows.Count.ToString(CultureInfo.InvariantCulture), f.Done());
    }

    /// <summary>
    /// Serves tables wrapped in an object. These have no row count of their own, so the caller
    /// supplies the text; trap speed, for instance, shows both its traps and its prices.
    /// </summary>
    private static TableReport Report<T>(ConfigTableSet set, string key, T? table, Action<Findings, T> check, Func<T, string> rows) where T : class
    {
        var f = new Findings(key);
        if (table is null) f.Block("", set.Problems.GetValueOrDefault(key, "missing"));
        else check(f, table);
        return new TableReport(key, table is null ? "-" : rows(table), f.Done());
    }

    /// <summary>Findings listed per table; a table wrong in every one of its many rows gets a count for the rest.</summary>
    public const int MaxFindingsPerTable = 20;

    private sealed class Findings(string table)
    {
        private readonly List<ConfigFinding> _list = new();
        private int _more;
        private bool _moreBlock;

        public void Block(string row, string message) => Add(new ConfigFinding(table, row, message, true));

        public void Warn(string row, string message) => Add(new ConfigFinding(table, row, message, false));

        private void Add(ConfigFinding finding)
        {
            // With 25 findings the first 20 are kept and Done adds "and 5 more findings like those
            // above", which makes 21 entries.
            if (_list.Count < MaxFindingsPerTable)
            {
                _list.Add(finding);
                return;
            }
            _more++;
            // A blocking finding past the cap is not listed, so its weight must survive here.
            // Otherwise a table with 20 warnings ahead of its first blocking finding would be
            // accepted.
            _moreBlock |= finding.Blocking;
        }

        public List<ConfigFinding> Done()
        {
            if (_more > 0) _list.Add(new ConfigFinding(table, "", $"and {_more} more finding{(_more == 1 ? "" : "s")} like those above", _moreBlock));
            // Resetting the count keeps a second call from appending the closing line again.
            _more = 0;
            return _list;
        }

        /// <summary>
        /// Blocks a number that is not finite or lies outside min…max: the game computes with it
        /// (NaN and infinities never compare, a huge value overflows what it is scaled into).
        /// Answers whether the number is usable.
        /// </summary>
        public bool Number(string row, string field, double value, double min, double max)
        {
            // Both bounds count as inside. The answer lets a caller skip work that would compute
            // with a refused number, as the spawner's budget check does.
            if (double.IsFinite(value) && value >= min && value <= max) return true;
            Block(row, $"{field} is {Num(value)}; it must be a number from {Num(min)} to {Num(max)}");
            return false;
        }

        /// <summary>Blocks a number that is not finite; answers whether it is.</summary>
        public bool Finite(string row, string field, double value)
        {
            if (double.IsFinite(value)) return true;
            Block(row, $"{field} is {Num(value)}; it must be a finite number");
            return false;
        }
    }

    /// <summary>
    /// Largest drop value and earning amount. The spawn schedule works in thousandths and takes
    /// their least common multiple in 64 bits, so they stay far below what a double can hold.
    /// </summary>
    public const double MaxAmount = 1e9;

    /// <summary>Smallest drop value and earning amount: one thousandth, the schedule's unit.</summary>
    public const double MinAmount = 0.001;

    /// <summary>Largest speed multiplier (traps, tap speed-up) and mob scale the physics copes with.</summary>
    public const double MaxMultiplier = 100;

    /// <summary>
    /// Rows are looked up by position after sorting by level, so the sorted levels must run
    /// 1, 2, 3… Also blocks on an empty or holed list. Answers the sorted rows (nulls left out).
    /// </summary>
    private static List<T> CheckLevels<T>(Findings f, IReadOnlyList<T?> rows, Func<T, int> level, string where, bool sorted = true) where T : class
    {
        var prefix = where.Length == 0 ? "" : where + " ";
        if (rows.Count == 0)
        {
            // Empty has to block because the lookups clamp a position to 0…Count − 1, and
            // Math.Clamp throws when that upper bound is −1.
            f.Block(where, "has no rows");
            return new List<T>();
        }
        var present = new List<T>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            // A null row is reported under its position in the list as given. Leaving it out
            // afterwards lets the level function and the callers' loops read the remaining rows
            // without a null test.
            if (rows[i] is { } r) present.Add(r);
            else f.Block($"{prefix}row {i + 1}", "is null");
        }
        // The flag must mirror GameConfig.ValidateData: true for a list sorted there, false for
        // one left as delivered. Otherwise the check would approve an order that the lookup does
        // not see.
        var ordered = sorted ? present.OrderBy(level).ToList() : present;
        for (var i = 0; i < ordered.Count; i++)
        {
            var l = level(ordered[i]);
            // Only the first mismatch is reported, since one gap shifts the rows behind it too.
            // Levels 1, 2, 4, 5 warn once, at row 3, where 4 stands in place of 3; the duplicate
            // in 1, 2, 2, 3 also shows at row 3. It is a warning because a lookup by position
            // still finds a row.
            if (l == i + 1) continue;
            var how = sorted ? "sorted by level" : "as given (this list is not sorted)";
            f.Warn($"{prefix}row {i + 1}", $"level is {l}, expected {i + 1}: rows are looked up by position {how}, so levels must run 1, 2, 3… without gaps");
            break;
        }
        return ordered;
    }

    private static void CheckSpawner(Findings f, List<UpgradeMobSpawnerInfo> rows, List<MobType>? mobs)
    {
        // Drop values the schedule may use: only finite ones in range (the mob table blocks the others).
        var dv = new Dictionary<MobTypeID, double>();
        // TryAdd keeps the first row of a repeated id, where Add would throw. The mob check
        // reports the repetition itself.
        if (mobs is not null)
            foreach (var m in mobs)
                if (m is not null && double.IsFinite(m.dropValue) && m.dropValue is >= MinAmount and <= MaxAmount) dv.TryAdd(m.id, m.dropValue);

        foreach (var r in CheckLevels(f, rows!, static r => r.level, ""))
        {
            var row = $"level {r.level}";
            if (r.price < 0) f.Warn(row, $"price is {r.price}, below 0");
            if (!double.IsFinite(r.maxMobPerSecond)) f.Warn(row, $"maxMobPerSecond is {Num(r.maxMobPerSecond)}; the game does not read it, but it should be a number");
            var earning = f.Number(row, "earningAmount", r.earningAmount, MinAmount, MaxAmount);
            if (r.types is null)
            {
                // Null blocks while an empty list only warns. Both skip the rest of the row, which
                // needs types to look at.
                f.Block(row, "types is missing; the spawner needs at least one mob type");
                continue;
            }
            if (r.types.Count == 0)
            {
                f.Warn(row, "types is empty; the spawner needs at least one mob type");
                continue;
            }
            // Each type once, however often it is repeated.
            var seen = new HashSet<MobTypeID>();
            var repeated = new HashSet<MobTypeID>();
            foreach (var type in r.types)
            {
                if (!seen.Add(type))
                {
                    // The second set limits the message to one per type: a type listed four times
                    // is reported once.
                    if (repeated.Add(type)) f.Warn(row, $"types holds {Name(type)} more than once");
                    continue;
                }
                if (!Enum.IsDefined(type)) f.Warn(row, $"types holds {(int)type}, which is no mob type");
                else if (mobs is not null && !dv.ContainsKey(type)) f.Warn(row, $"types holds {Name(type)}, which the mob table lacks");
            }
            // The order of the conditions matters. BudgetOverflows indexes dv directly and would
            // throw for a type without a usable drop value, so each type must be found first. When
            // the mob table is missing dv is empty, and the budget is left unchecked.
            if (earning && seen.All(dv.ContainsKey) && BudgetOverflows(r, dv))
                f.Block(row, "the spawn schedule's budget (least common multiple of the types' dropValue and earningAmount, in thousandths) does not fit 64 bits; use rounder numbers");
        }
    }

    // Only called with finite values from MinAmount to MaxAmount: their thousandths are whole numbers that fit.
    private static bool BudgetOverflows(UpgradeMobSpawnerInfo r, Dictionary<MobTypeID, double> dv)
    {
        // BigInteger is needed to see the overflow at all: l can stand near 9.2e18 when it is
        // multiplied by a scaled value of up to 1e12.
        var l = BigInteger.One;
        foreach (var value in r.types.Distinct().Select(t => dv[t]).Append(r.earningAmount))
        {
            var scaled = new BigInteger(Math.Truncate(value * 1000));
            if (scaled <= 0) return false;
            // The least common multiple is l / gcd × scaled, and the division is exact because the
            // gcd divides l. Drop values 1 and 2.5 with an earning amount of 4 scale to 1000, 2500
            // and 4000, so l runs through 1000, 5000 and 20000. It does not shrink from step to
            // step, so the first value above the 64-bit limit settles the answer.
            l = l / BigInteger.GreatestCommonDivisor(l, scaled) * scaled;
            if (l > long.MaxValue) return true;
        }
        return false;
    }

    private static void CheckTrapSpeed(Findings f, UpgradeTrapSpeedInfo s)
    {
        if (s.allTrap is null || s.allTrap.Count == 0) f.Block("allTrap", "has no trap tables");
        else
            for (var i = 0; i < s.allTrap.Count; i++)
            {
                var trap = s.allTrap[i];
                if (trap is null)
                {
                    f.Block($"allTrap row {i + 1}", "is null");
                    continue;
                }
                // A number without a matching TrapName still has its levels checked; the label
                // then shows the number, so the row can be found in the table.
                var label = Enum.IsDefined(typeof(TrapName), trap.trapNameId) ? ((TrapName)trap.trapNameId).ToString() : "trapNameId " + trap.trapNameId;
                // Tested before CheckLevels is called, because that method accepts an empty list
                // but not a null one.
                if (trap.levels is null || trap.levels.Count == 0) f.Block(label, "has no levels");
                else
                    foreach (var l in CheckLevels(f, trap.levels!, static r => r.level, label))
                        f.Number($"{label} level {l.level}", "speedMul", l.speedMul, float.Epsilon, MaxMultiplier);
            }
        // GameConfig reads these prices by position without sorting them. Levels given as 1, 3, 2
        // therefore draw a warning here, whereas the same order in a sorted list would pass.
        if (s.upgradePrices is null || s.upgradePrices.Count == 0) f.Block("upgradePrices", "has no rows");
        else CheckLevels(f, s.upgradePrices!, static r => r.level, "upgradePrices", sorted: false);
    }

    private static void CheckEarning(Findings f, List<GUpgradeEarning> rows)
    {
        // The answer of Finite guards the second test, so a non-finite number gives one blocking
        // finding and a negative one gives a warning. Zero passes both.
        foreach (var r in CheckLevels(f, rows!, static r => r.level, ""))
            if (f.Finite($"level {r.level}", "dropMul", r.dropMul) && r.dropMul < 0) f.Warn($"level {r.level}", $"dropMul is {Num(r.dropMul)}, below 0");
    }

    private static void CheckObstacle(Findings f, List<GUpgradeObstacle> rows)
    {
        foreach (var r in CheckLevels(f, rows!, static r => r.level, ""))
            if (f.Finite($"level {r.level}", "damageMul", r.damageMul) && r.damageMul < 0) f.Warn($"level {r.level}", $"damageMul is {Num(r.damageMul)}, below 0");
    }

    private static void CheckClick(Findings f, List<GUpgradeClick> rows)
    {
        foreach (var r in CheckLevels(f, rows!, static r => r.level, ""))
        {
            var row = $"level {r.level}";
            // float.Epsilon is the smallest float above 0, so this lower bound refuses zero and
            // negative multipliers but no positive one.
            f.Number(row, "speedMul", r.speedMul, float.Epsilon, MaxMultiplier);
            if (f.Finite(row, "duration", r.duration) && r.duration < 0) f.Warn(row, $"duration is {Num(r.duration)}, below 0");
        }
    }

    private static void CheckFortune(Findings f, GUpgradeFortune s)
    {
        if (s.levels is null || s.levels.Count == 0)
        {
            f.Block("levels", "has no rows");
            return;
        }
        foreach (var r in CheckLevels(f, s.levels!, static r => r.level, ""))
        {
            var row = $"level {r.level}";
            // These two need only be finite; no range is imposed on them.
            f.Finite(row, "luckRate", r.luckRate);
            f.Finite(row, "offerGem", r.offerGem);
            if (f.Finite(row, "offerDuration", r.offerDuration) && r.offerDuration < 0) f.Warn(row, $"offerDuration is {Num(r.offerDuration)}, below 0");
            // The limit differs from the line before: a duration of 0 passes, an interval of 0
            // draws the warning.
            if (f.Finite(row, "offerInterval", r.offerInterval) && r.offerInterval <= 0) f.Warn(row, $"offerInterval is {Num(r.offerInterval)}; offers need a positive interval");
        }
    }

    private static void CheckLevelConfig(Findings f, List<LevelConfig> rows, ConfigTableSet t)
    {
        // The highest level of the other table becomes the upper limit for the start levels.
        // DefaultIfEmpty keeps Max from throwing when no row is usable, and ?? 0 covers a missing
        // table. A result of 0 switches the upper limit off, so that table's failure is reported
        // under its own key and not again on each stage.
        var trapCountMax = t.upgTrapCount?.Where(static r => r is not null).Select(static r => r.level).DefaultIfEmpty(0).Max() ?? 0;
        var trapSpeedMax = t.upgTrapSpeed?.upgradePrices?.Where(static r => r is not null).Select(static r => r.level).DefaultIfEmpty(0).Max() ?? 0;
        foreach (var r in CheckLevels(f, rows!, static r => r.level, ""))
        {
            var row = $"level {r.level}";
            if (r.pointRequire <= 0) f.Warn(row, $"pointRequire is {r.pointRequire}; a stage needs a goal above 0");
            // The level object is loaded by this number: one that does not exist cannot be played.
            if (r.mapId < 1 || r.mapId > LevelBuilder.MapCount) f.Block(row, $"mapId is {r.mapId}; the level objects are numbered 1…{LevelBuilder.MapCount}");
            if (!Enum.IsDefined(r.theme)) f.Warn(row, $"theme {(int)r.theme} is no planet theme");
            // With trap-count levels 1 to 5, a start level of 0 or 6 warns. A warning is enough
            // because lookups by level clamp to the nearest row.
            if (r.trapCountStartLevel < 1 || (trapCountMax > 0 && r.trapCountStartLevel > trapCountMax))
                f.Warn(row, $"trapCountStartLevel is {r.trapCountStartLevel}, outside the trap-count table (1…{trapCountMax})");
            if (r.trapSpeedStartLevel < 1 || (trapSpeedMax > 0 && r.trapSpeedStartLevel > trapSpeedMax))
                f.Warn(row, $"trapSpeedStartLevel is {r.trapSpeedStartLevel}, outside the trap-speed prices (1…{trapSpeedMax})");
            // The stage-complete popup pays from it.
            if (r.rewards is null) f.Block(row, "rewards is missing; a stage pays its rewards from it");
        }
    }

    private static void CheckMobTypes(Findings f, List<MobType> rows)
    {
        var present = new List<MobType>();
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i] is { } m) present.Add(m);
            else f.Block($"row {i + 1}", "is null");
        }
        // With too few rows GetMobType would clamp the highest ids onto the last row and hand out
        // the wrong mob without an error: among 15 rows, id 15 reads index 14.
        if (present.Count < MobTypeCount) f.Block("", $"has {present.Count} rows; it needs one per mob type ({MobTypeCount}), looked up by position = id");
        else if (present.Count > MobTypeCount) f.Warn("", $"has {present.Count} rows; only the first {MobTypeCount} by id are reachable");

        // Looked up by position: each of the ids 0…15 must sit at its own position, so each appears once.
        var sorted = present.OrderBy(static m => (int)m.id).ToList();
        // One missing id puts the rows behind it out of place too, so only the first is reported.
        // With id 3 absent the finding names id 4 at position 3, and ids 5…15 stay quiet.
        var placed = false;
        for (var i = 0; i < sorted.Count; i++)
        {
            var m = sorted[i];
            var row = Enum.IsDefined(m.id) ? m.id.ToString() : "id " + (int)m.id;
            // Equal ids are neighbours after the sort, so comparing with the row before finds each
            // repetition.
            if (i > 0 && sorted[i - 1].id == m.id) f.Block(row, $"id {(int)m.id} appears more than once; each mob type needs exactly one row");
            else if ((int)m.id != i && i < MobTypeCount && !placed)
            {
                placed = true;
                f.Block(row, $"id {(int)m.id} sits at position {i}; each mob type must sit at the position of its id (ids 0…{MobTypeCount - 1}, each once)");
            }
            var drop = f.Number(row, "dropValue", m.dropValue, MinAmount, MaxAmount);
            // Growth must be strict, and the negated comparison catches equal values as well. The
            // previous value has to be finite, since a NaN or infinity has already been blocked on
            // its own row.
            if (drop && i > 0 && double.IsFinite(sorted[i - 1].dropValue) && !(m.dropValue > sorted[i - 1].dropValue))
                f.Warn(row, $"dropValue {Num(m.dropValue)} is not above that of {Name(sorted[i - 1].id)} ({Num(sorted[i - 1].dropValue)}); the spawn schedule needs drop values growing with the type number");
            // HpOnStage answers 0 for an empty list but would throw on null, hence the different
            // severity.
            if (m.hpValues is null) f.Block(row, "hpValues is missing: the mob would have no hit points");
            else if (m.hpValues.Count == 0) f.Warn(row, "hpValues is empty: the mob would have no hit points");
            else
                for (var h = 0; h < m.hpValues.Count; h++)
                {
                    // The first wrong entry of a mob is enough to point at the list.
                    if (m.hpValues[h] is not { } hp) f.Block(row, $"hpValues entry {h + 1} is null");
                    else if (!f.Finite(row, $"hpValues entry {h + 1} hpValue", hp.hpValue)) { }
                    else if (!(hp.hpValue > 0)) f.Warn(row, $"hpValues entry {h + 1} has hpValue {Num(hp.hpValue)}; hit points must be above 0");
                    else continue;
                    // Reached from the three faulty cases, while a good entry skips it through
                    // continue. The branch with the empty body does nothing more because Finite
                    // has already filed its finding.
                    break;
                }
            f.Number(row, "scale", m.scale, 0.01, MaxMultiplier);
        }
    }

    private static void CheckAdsBreak(Findings f, AdsBreakConfig s)
    {
        if (f.Finite("idleThreshold", "idleThreshold", s.idleThreshold) && s.idleThreshold < 0) f.Warn("idleThreshold", $"is {Num(s.idleThreshold)}, below 0");
        if (s.details is null || s.details.Count == 0)
        {
            f.Block("details", "has no rows");
            return;
        }
        foreach (var d in CheckLevels(f, s.details!, static r => r.level, ""))
        {
            var row = $"level {d.level}";
            if (d.interval <= 0) f.Warn(row, $"interval is {d.interval}; breaks need a positive interval");
            if (d.firstInterval < 0) f.Warn(row, $"firstInterval is {d.firstInterval}, below 0");
            // GetAdsBreakReward clamps the grade into this list, which needs at least one entry
            // for that. The loop's null-conditional access then catches a null entry and an entry
            // with a null map alike.
            if (d.rewards is null || d.rewards.Count == 0) f.Block(row, "rewards is empty; every break pays a reward by grade");
            else
                for (var g = 0; g < d.rewards.Count; g++)
                    if (d.rewards[g]?.rewards is null) f.Block(row, $"rewards entry {g + 1} has no rewards map; every break pays a reward by grade");
        }
    }

    private static void CheckOffers(Findings f, IngameOfferConfig s)
    {
        if (s.details is null || s.details.Count == 0)
        {
            f.Block("details", "has no rows");
            return;
        }
        // Levels are not checked for order or gaps here, because GetIngameOfferConfig searches for
        // the exact level and otherwise takes the last row. A null row would break that search, so
        // it blocks.
        for (var i = 0; i < s.details.Count; i++)
        {
            var d = s.details[i];
            var row = $"details row {i + 1}";
            if (d is null)
            {
                f.Block(row, "is null");
                continue;
            }
            row += $" (level {d.level})";
            // The pattern matches only a list that exists and is empty; null, meaning absent,
            // passes.
            if (d.isOfferFree is { Count: 0 }) f.Block(row, "isOfferFree is present but empty; when present it needs at least one entry");
            if (d.offerInOrder is null) f.Warn(row, "offerInOrder is missing");
            else if (d.offerInOrder.Any(static o => !Enum.IsDefined(o) || o == IngameOffer.None))
                f.Warn(row, "offerInOrder holds an entry that is no offer");
            if (f.Finite(row, "offerButtonDuration", d.offerButtonDuration) && d.offerButtonDuration <= 0)
                f.Warn(row, $"offerButtonDuration is {Num(d.offerButtonDuration)}; the offer button would not show");
            if (f.Finite(row, "firstInterval", d.firstInterval) && d.firstInterval < 0) f.Warn(row, $"firstInterval is {Num(d.firstInterval)}, below 0");
        }
    }

    /// <summary>
    /// An enum field filled from JSON can hold a number outside MobTypeID; such a value prints as
    /// that number.
    /// </summary>
    private static string Name(MobTypeID id) => Enum.IsDefined(id) ? id.ToString() : ((int)id).ToString(CultureInfo.InvariantCulture);

    // Plain for everyday values; exponent form for the huge ones, which would print hundreds of digits.
    private static string Num(double d) =>
        Math.Abs(d) >= 1e12 ? d.ToString("G6", CultureInfo.InvariantCulture) : d.ToString("0.###", CultureInfo.InvariantCulture);
}
