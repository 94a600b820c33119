/*
 * Holds the balance tables in force and answers the game's questions about them. While enabled it
 * listens for fetched remote values; a successful fetch runs LoadData, which parses the tables
 * into a ConfigTableSet, has ConfigValidator judge them and swaps them in only if nothing blocks.
 * ValidateData then sorts the lists, and the lookups depend on it because they treat a position as
 * a level or a mob id. Mob materials, splash colours and theme templates come from two assets
 * instead and reach their dictionaries through Init. Before the first accepted load IsReady is
 * false and the table lookups have no rows to give.
 */
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// The balance model: the eleven remote tables, sorted once after each load, and every lookup
/// the game asks of them. A lookup by level takes the row at position level − 1 of the sorted
/// table; past the end it answers the last row (and below 1 the first). Becomes ready the first
/// time the remote values of this run have been loaded.
/// </summary>
public sealed class GameConfig : ISingletonComponent<GameConfig>
{
    public MobTypeSO MobTypeSO = MobTypeSO.CreateDefault();
    public ThemeSO ThemeSO = ThemeSO.CreateDefault();

    /// <summary>
    /// Index of MobTypeSO by id, filled by Init. Until then the material lookup answers null and
    /// the colour lookup white.
    /// </summary>
    private readonly Dictionary<MobTypeID, MobTypeSODetail> _mobTypeSO = new();
    private readonly Dictionary<MapTheme, ThemeSODetail> _themeSO = new();
    /// <summary>
    /// Created by the first LoadData and kept even when that load is refused, so a non-null value
    /// does not mean that tables are loaded.
    /// </summary>
    private RemoteConfig? _rmtCfg;
    /// <summary>
    /// Set by the first accepted load. A later refusal does not clear it, because the previous
    /// tables remain usable.
    /// </summary>
    private bool _isReady;

    public GameConfig() => dontDestroyOnload = true;

    public bool IsReady => _isReady;

    /// <summary>The findings of the last load, blocking or not.</summary>
    public IReadOnlyList<ConfigFinding> LastFindings { get; private set; } = Array.Empty<ConfigFinding>();

    /// <summary>Why the last load was refused, if it was.</summary>
    public string? FirstBlockingFinding => LastFindings.FirstOrDefault(static f => f.Blocking)?.ToString();

    /// <summary>
    /// The event is static: without the matching removal in OnDisable it would go on calling this
    /// component, and keep it alive, after it was disabled.
    /// </summary>
    protected override void OnEnable() => CloudServiceManager.OnRemoteConfigFetched += OnRemoteConfigFetched;

    protected override void OnDisable() => CloudServiceManager.OnRemoteConfigFetched -= OnRemoteConfigFetched;

    public void Init()
    {
        // Clearing first lets Init run again with other assets. TryAdd keeps the first of several
        // entries with the same id, where Add would throw.
        _mobTypeSO.Clear();
        foreach (var d in MobTypeSO.details) _mobTypeSO.TryAdd(d.id, d);
        _themeSO.Clear();
        foreach (var d in ThemeSO.details) _themeSO.TryAdd(d.theme, d);
        // Reloads only if a load has been attempted before; otherwise the fetch event brings the
        // first tables.
        if (_rmtCfg is not null) LoadData();
    }

    private void OnRemoteConfigFetched(bool success)
    {
        if (!success) return;
        // LoadData reports a refusal through LastFindings, not by an exception or a return value,
        // so the outcome is read back from FirstBlockingFinding right after it.
        LoadData();
        // Tables that do not load are a failed fetch: the service tries again after its back-off.
        if (FirstBlockingFinding is { } finding) CloudServiceManager.Instance?.RejectFetchedValues("the tables do not load: " + finding);
        // Read after each successful fetch, even when the tables were refused, so the log switch
        // does not depend on them.
        var enabled = VT_Data.GetBoolData("debug_log_enabled");
        Debug.Log("debug_log_enabled: " + (enabled ? "True" : "False"));
        World.Log.Enabled = enabled;
    }

    /// <summary>
    /// Reads all eleven tables (the cached remote values, or with <paramref name="shippedDefaults"/>
    /// the defaults asset alone). When one is missing, does not parse or lacks rows the lookups
    /// need, the log names it and why, and the tables in force stay as they were (not ready on a
    /// first load). Otherwise the new rows replace the old ones and are sorted.
    /// </summary>
    internal void LoadData(bool shippedDefaults = false)
    {
        _rmtCfg ??= new RemoteConfig();
        var parsed = ParseTables(new ConfigTableSet(), shippedDefaults);
        // All tables are parsed and checked before one is taken, so the game does not end up with
        // a mix of old and new ones.
        var reports = ConfigValidator.Check(parsed);
        var findings = reports.SelectMany(static r => r.Findings).ToList();
        LastFindings = findings;

        var blocked = false;
        foreach (var finding in findings)
        {
            if (finding.Blocking)
            {
                blocked = true;
                Debug.LogError("Game configuration: table " + finding);
            }
            else
            {
                Debug.LogWarning("Game configuration: table " + finding);
            }
        }
        if (blocked)
        {
            Debug.LogError(_isReady
                ? "Game configuration: the new tables were not taken; the previous ones stay in force."
                : "Game configuration not loaded: the game waits for tables that load.");
            return;
        }

        var cfg = _rmtCfg;
        // No table is null at this point, because a null one carries a blocking finding and the
        // method has returned. The lists are replaced, not refilled: a row obtained before the
        // load keeps its old values and has to be looked up again.
        cfg.upgMobSpawner = parsed.upgMobSpawner!;
        cfg.upgTrapCount = parsed.upgTrapCount!;
        cfg.upgTrapSpeed = parsed.upgTrapSpeed!;
        cfg.gupEarning = parsed.gupEarning!;
        cfg.gupObstacle = parsed.gupObstacle!;
        cfg.gupClick = parsed.gupClick!;
        cfg.gupFortune = parsed.gupFortune!;
        cfg.levelConfig = parsed.levelConfig!;
        cfg.mobTypes = parsed.mobTypes!;
        cfg.adsBreakConfig = parsed.adsBreakConfig!;
        cfg.ingameOfferConfig = parsed.ingameOfferConfig!;
        // Sorting has to finish before the tables are declared ready, as a lookup by position in
        // an unsorted list would hand out the wrong level.
        ValidateData(cfg);
        _isReady = true;
    }

    // Through the typed getter, so the cached remote value (or the shipped default) is what loads.
    private static ConfigTableSet ParseTables(ConfigTableSet set, bool shippedDefaults)
    {
        set.upgMobSpawner = Get<List<UpgradeMobSpawnerInfo>>(set, ConfigTableKeys.Spawner, shippedDefaults);
        set.upgTrapCount = Get<List<UpgradeTrapCountInfo>>(set, ConfigTableKeys.TrapCount, shippedDefaults);
        set.upgTrapSpeed = Get<UpgradeTrapSpeedInfo>(set, ConfigTableKeys.TrapSpeed, shippedDefaults);
        set.gupEarning = Get<List<GUpgradeEarning>>(set, ConfigTableKeys.Earning, shippedDefaults);
        set.gupObstacle = Get<List<GUpgradeObstacle>>(set, ConfigTableKeys.Obstacle, shippedDefaults);
        set.gupClick = Get<List<GUpgradeClick>>(set, ConfigTableKeys.Click, shippedDefaults);
        set.gupFortune = Get<GUpgradeFortune>(set, ConfigTableKeys.Fortune, shippedDefaults);
        set.levelConfig = Get<List<LevelConfig>>(set, ConfigTableKeys.Level, shippedDefaults);
        set.mobTypes = Get<List<MobType>>(set, ConfigTableKeys.MobType, shippedDefaults);
        set.adsBreakConfig = Get<AdsBreakConfig>(set, ConfigTableKeys.AdsBreak, shippedDefaults);
        set.ingameOfferConfig = Get<IngameOfferConfig>(set, ConfigTableKeys.IngameOffer, shippedDefaults);
        return set;
    }

    private static T? Get<T>(ConfigTableSet set, string key, bool shippedDefault) where T : class
    {
        var value = VT_Data.GetJsonData<T>(key, out var problem, shippedDefault);
        // The reason goes under the key that the validator's report looks up. Recording it instead
        // of throwing lets the remaining tables be read too, so a single load names each table at
        // fault.
        if (value is null) set.Problems[key] = problem ?? "empty";
        return value;
    }

    private static void ValidateData(RemoteConfig cfg)
    {
        // The comparers read rows without null tests, which holds because the validator has
        // refused null lists and null rows. List.Sort is not stable, so rows that share a level
        // have no defined order among themselves.
        cfg.upgMobSpawner.Sort(static (a, b) => a.level.CompareTo(b.level));
        cfg.upgTrapCount.Sort(static (a, b) => a.level.CompareTo(b.level));
        // The shared upgradePrices and the offer details are not sorted: the prices are read in
        // their given order, and the offers fall back on whichever entry comes last.
        foreach (var trap in cfg.upgTrapSpeed.allTrap) trap.levels.Sort(static (a, b) => a.level.CompareTo(b.level));
        cfg.gupEarning.Sort(static (a, b) => a.level.CompareTo(b.level));
        cfg.gupObstacle.Sort(static (a, b) => a.level.CompareTo(b.level));
        cfg.gupClick.Sort(static (a, b) => a.level.CompareTo(b.level));
        cfg.gupFortune.levels.Sort(static (a, b) => a.level.CompareTo(b.level));
        cfg.levelConfig.Sort(static (a, b) => a.level.CompareTo(b.level));
        cfg.adsBreakConfig.details.Sort(static (a, b) => a.level.CompareTo(b.level));
        // Sorted by id and not by level, which puts id n at index n for GetMobType.
        cfg.mobTypes.Sort(static (a, b) => ((int)a.id).CompareTo((int)b.id));
    }

    /// <summary>
    /// Throws only before the first load attempt. After a refused first load it hands out the empty
    /// tables of a new RemoteConfig, so IsReady is the test for usable data.
    /// </summary>
    private RemoteConfig Cfg => _rmtCfg ?? throw new InvalidOperationException("The game configuration is not loaded yet.");

    /// <summary>The loaded tables themselves (tests and tools adjust rows in place).</summary>
    internal RemoteConfig Tables => Cfg;

    /// <summary>Row for a level: position level − 1, clamped to the table.</summary>
    private static T Row<T>(List<T> rows, int level) => rows[Math.Clamp(level - 1, 0, rows.Count - 1)];

    /// <summary>
    /// Compares level numbers instead of counting rows: levels 1, 2, 5 give 5. An empty list gives
    /// 0.
    /// </summary>
    private static int MaxLevel<T>(List<T> rows, Func<T, int> level)
    {
        var max = 0;
        for (var i = 0; i < rows.Count; i++) max = Math.Max(max, level(rows[i]));
        return max;
    }

    // ---- stages ----

    public LevelConfig GetLevelConfig(int level) => Row(Cfg.levelConfig, level);

    /// <summary>
    /// The last row after the ascending sort, hence the highest level.
    /// </summary>
    public int GetMaxLevelConfiged() => Cfg.levelConfig[^1].level;

    // ---- in-stage upgrades ----

    public UpgradeMobSpawnerInfo GetMobSpawnerUpgradeInfo(int level) => Row(Cfg.upgMobSpawner, level);

    /// <summary>
    /// Row clamps without an error: with five rows, level 7 reads index 4 and level 0 reads index
    /// 0. A caller that must notice a level past the end has to compare with the maximum level
    /// first.
    /// </summary>
    public UpgradeTrapCountInfo GetTrapCountUpgradeInfo(int level) => Row(Cfg.upgTrapCount, level);

    public UpgradeTrapSpeedInfoSpecific GetTrapSpeedUpgradeInfo(TrapName trap, int level) => Row(TrapSpeedTable(trap).levels, level);

    /// <summary>
    /// One price list serves all trap kinds, whereas the multiplier of GetTrapSpeedUpgradeInfo
    /// comes from the kind's own table. The two can therefore differ in length, and each has its
    /// own maximum level.
    /// </summary>
    public UpgradeTrapSpeedPrice GetTrapSpeedUpgradePrice(int level) => Row(Cfg.upgTrapSpeed.upgradePrices, level);

    public int GetMobSpawnerUpgradeMaxLevel() => MaxLevel(Cfg.upgMobSpawner, static r => r.level);

    public int GetTrapCountUpgradeMaxLevel() => MaxLevel(Cfg.upgTrapCount, static r => r.level);

    public int GetTrapSpeedUpgradeMaxLevel(TrapName trap) => MaxLevel(TrapSpeedTable(trap).levels, static r => r.level);

    public int GetTrapSpeedUpgradeMaxLevel() => MaxLevel(Cfg.upgTrapSpeed.upgradePrices, static r => r.level);

    /// <summary>The trap kind's speed table, or the first table when the kind has none.</summary>
    private UpgradeTrapSpeedInfoDetails TrapSpeedTable(TrapName trap)
    {
        var all = Cfg.upgTrapSpeed.allTrap;
        for (var i = 0; i < all.Count; i++)
            if (all[i].trapNameId == (int)trap) return all[i];
        // The first table exists because the validator blocks an empty allTrap.
        return all[0];
    }

    /// <summary>
    /// Answers 0 past the last level and for an unknown upgrade. Without the guards Row would clamp
    /// and quote the last price again: with ten levels, level 11 would cost the same as level 10.
    /// </summary>
    public long GetIngameUpgradePriceForLevel(IngameUpgrade ingameUpgrade, int level) => ingameUpgrade switch
    {
        IngameUpgrade.TrapCount when level <= GetTrapCountUpgradeMaxLevel() => GetTrapCountUpgradeInfo(level).price,
        IngameUpgrade.SpawnerPower when level <= GetMobSpawnerUpgradeMaxLevel() => GetMobSpawnerUpgradeInfo(level).price,
        IngameUpgrade.TrapSpeed when level <= GetTrapSpeedUpgradeMaxLevel() => GetTrapSpeedUpgradePrice(level).price,
        _ => 0,
    };

    // ---- global upgrades ----

    public GUpgradeEarning GetGUpgradeEarning(int level) => Row(Cfg.gupEarning, level);

    public GUpgradeObstacle GetGUpgradeObstacle(int level) => Row(Cfg.gupObstacle, level);

    public GUpgradeClick GetGUpgradeClick(int level) => Row(Cfg.gupClick, level);

    public GUpgradeFortuneLevel GetGUpgradeFortune(int level) => Row(Cfg.gupFortune.levels, level);

    public int GetGUpgradeEarningMaxLevel() => MaxLevel(Cfg.gupEarning, static r => r.level);

    public int GetGUpgradeObstacleMaxLevel() => MaxLevel(Cfg.gupObstacle, static r => r.level);

    public int GetGUpgradeClickMaxLevel() => MaxLevel(Cfg.gupClick, static r => r.level);

    public int GetGUpgradeFortuneMaxLevel() => MaxLevel(Cfg.gupFortune.levels, static r => r.level);

    /// <summary>
    /// Taken from the highest level without comparing the rates, so it is the largest luckRate only
    /// where the rate rises with the level.
    /// </summary>
    public float GetGUpgradeFortuneMaxValue() => Cfg.gupFortune.levels[^1].luckRate;

    public float GetGUpgradeFortuneMinValue() => Cfg.gupFortune.levels[0].luckRate;

    /// <summary>
    /// The −1 marks an upgrade kind without a table; the value and price lookups below test for it
    /// before they read a row.
    /// </summary>
    public float GetGlobalUpgradeMaxLevel(GlobalUpgrade globalUpgrade) => globalUpgrade switch
    {
        GlobalUpgrade.Earning => GetGUpgradeEarningMaxLevel(),
        GlobalUpgrade.ObstacleDamage => GetGUpgradeObstacleMaxLevel(),
        GlobalUpgrade.ClickImpact => GetGUpgradeClickMaxLevel(),
        GlobalUpgrade.Fortune => GetGUpgradeFortuneMaxLevel(),
        _ => -1,
    };

    public float GetGlobalUpgradeValueForLevel(GlobalUpgrade globalUpgrade, int level)
    {
        var max = GetGlobalUpgradeMaxLevel(globalUpgrade);
        // A level past the end gets −1 instead of the clamped last row. A level below 1 is not
        // turned away and reads the first row.
        if (max < 0 || level > max) return -1;
        return globalUpgrade switch
        {
            GlobalUpgrade.Earning => GetGUpgradeEarning(level).dropMul,
            GlobalUpgrade.ObstacleDamage => GetGUpgradeObstacle(level).damageMul,
            GlobalUpgrade.ClickImpact => GetGUpgradeClick(level).speedMul,
            GlobalUpgrade.Fortune => GetGUpgradeFortune(level).luckRate,
            _ => -1,
        };
    }

    public int GetGlobalUpgradePriceForLevel(GlobalUpgrade globalUpgrade, int level)
    {
        var max = GetGlobalUpgradeMaxLevel(globalUpgrade);
        // The same gate as for the value, but the answer is 0, as in
        // GetIngameUpgradePriceForLevel.
        if (max < 0 || level > max) return 0;
        return globalUpgrade switch
        {
            GlobalUpgrade.Earning => GetGUpgradeEarning(level).price,
            GlobalUpgrade.ObstacleDamage => GetGUpgradeObstacle(level).price,
            GlobalUpgrade.ClickImpact => GetGUpgradeClick(level).price,
            GlobalUpgrade.Fortune => GetGUpgradeFortune(level).price,
            _ => 0,
        };
    }

    // ---- mobs ----

    public MobType GetMobType(MobTypeID id) => Cfg.mobTypes[Math.Clamp((int)id, 0, Cfg.mobTypes.Count - 1)];

    public List<MobType> MobTypes => Cfg.mobTypes;

    public Material? GetMobTypeMaterial(MobTypeID id) => _mobTypeSO.TryGetValue(id, out var d) ? d.material : null;

    public Color GetMobSplashColor(MobTypeID id) => _mobTypeSO.TryGetValue(id, out var d) ? d.splashColor : Color.White;

    public Prefab? GetThemeTemplate(MapTheme theme) => _themeSO.TryGetValue(theme, out var d) ? d.themeTemplate : null;

    // ---- in-stage offers ----

    private GUpgradeFortuneLevel PlayerFortuneRow()
    {
        // Level 1 stands in when there is no user data yet or it has no Fortune entry.
        var levels = UserData.Instance?.GlobalUpgradeInfo?.globalUpgradeLevels;
        var level = levels is not null && levels.TryGetValue(GlobalUpgrade.Fortune, out var l) ? l : 1;
        return GetGUpgradeFortune(level);
    }

    /// <summary>
    /// The meaning of the number depends on the offer: Gem answers an amount of gems, while the
    /// four X2 offers share the row's duration.
    /// </summary>
    public float GetIngameOfferValue(IngameOffer ingameOffer) => ingameOffer switch
    {
        IngameOffer.Gem => PlayerFortuneRow().offerGem,
        IngameOffer.GateX2 or IngameOffer.EarningX2 or IngameOffer.MobSpeedX2 or IngameOffer.TrapSpeedX2 => PlayerFortuneRow().offerDuration,
        _ => 0,
    };

    /// <summary>
    /// The last level's gems minus the first level's: 5 on the first and 20 on the last give 15.
    /// The sort by level decides which rows these are.
    /// </summary>
    public float GetGemOfferMaxMinDiff() => Cfg.gupFortune.levels[^1].offerGem - Cfg.gupFortune.levels[0].offerGem;

    public float GetIngameOfferInterval() => PlayerFortuneRow().offerInterval;

    /// <summary>The detail for exactly this level, else the last detail in list order.</summary>
    public IngameOfferConfigDetail GetIngameOfferConfig(int level)
    {
        var details = Cfg.ingameOfferConfig.details;
        for (var i = 0; i < details.Count; i++)
            if (details[i].level == level) return details[i];
        // The list keeps the table's own order, so this entry need not have the highest level. It
        // exists because the validator blocks an empty list.
        return details[^1];
    }

    // ---- ads break ----

    public AdsBreakConfigDetail GetAdsBreakConfig(int level) => Row(Cfg.adsBreakConfig.details, level);

    public Dictionary<ItemReward, int> GetAdsBreakReward(int level, int grade)
    {
        var rewards = GetAdsBreakConfig(level).rewards;
        // Grades count from 1 and are clamped like levels: with three entries, grade 5 reads index
        // 2 and grade 0 reads index 0. The dictionary returned is the table's own, so changing it
        // would change the configuration.
        return rewards[Math.Clamp(grade - 1, 0, rewards.Count - 1)].rewards;
    }

    public float AdsBreakIdleThreshold() => Cfg.adsBreakConfig.idleThreshold;
}
