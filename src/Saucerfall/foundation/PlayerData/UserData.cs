using System.Globalization;
using Newtonsoft.Json;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Everything the player keeps between runs: the stage in progress and the global upgrade
/// levels as JSON records, currencies, switches and flags in the preference store. Every change
/// of a currency or switch is announced on the message bus. Everything is saved when the app is
/// paused or ends; loaded records are range-checked and repaired.
/// </summary>
public sealed class UserData : ISingletonComponent<UserData>
{
    public const string STAGE_INFO_ID = "Stageinfo";
    public const string GLOBAL_UPGRADE_INFO_ID = "GlobalUpgradeInfo";

    private const string GEM = "Gem";
    private const string TICKET = "Ticket";
    private const string IS_GEM_BOX_ENABLE = "IsGemBoxEnable";
    private const string IS_TICKET_BOX_ENABLE = "IsTicketBoxEnable";
    private const string IS_RESUM_AD_ENABLED = "IsResumAdEnabled";
    private const string IS_FIRST_INTER_ADS_RULE_APPLIED = "IsFirstInterAdsRuleApplied";
    private const string CURRENT_SCENE_INDEX = "CurrentSceneIndex";

    /// <summary>Newtonsoft's defaults: doubles written with a fractional part, enum-keyed maps by member name.</summary>
    internal static readonly JsonSerializerSettings RecordSettings = new();

    private readonly bool _isShowAds = true;

    /// <summary>Highest stage or upgrade level a loaded record may hold; far beyond any table, far below overflow.</summary>
    internal const int MAX_LEVEL = 1_000_000;

    /// <summary>Most drops a loaded record may hold (progress or balance).</summary>
    internal const double MAX_DROPS = 1e18;

    /// <summary>Longest time left of a running offer that a loaded record may hold, in seconds.</summary>
    internal const float MAX_OFFER_SECONDS = 24 * 60 * 60;

    public UserData() => dontDestroyOnload = true;

    /// <summary>
    /// Raised once, with a line for the player, when a record or the preferences cannot be
    /// written: progress is then not being kept. The console and the log carry the line too.
    /// </summary>
    public event Action<string>? ProgressNotKept;

    /// <summary>The line <see cref="ProgressNotKept"/> carried, once something could not be written.</summary>
    public string? ProgressNotKeptMessage { get; private set; }

    /// <summary>The same news, short enough for a toast; null while everything is written.</summary>
    public string? ProgressNotKeptToast { get; private set; }

    /// <summary>Whether the player has been shown <see cref="ProgressNotKeptToast"/> (once a run is enough).</summary>
    public bool ProgressNotKeptShown { get; set; }

    protected override void OnEnable()
    {
        World.SaveFiles.WriteFailed += OnWriteFailed;
        World.Preferences.WriteFailed += OnWriteFailed;
    }

    protected override void OnDisable()
    {
        World.SaveFiles.WriteFailed -= OnWriteFailed;
        World.Preferences.WriteFailed -= OnWriteFailed;
    }

    private void OnWriteFailed(string path, string reason)
    {
        if (ProgressNotKeptMessage is not null) return;
        ProgressNotKeptMessage = $"Your progress is not being kept: {Path.GetFileName(path)} cannot be written in {Path.GetDirectoryName(path)} ({reason}).";
        ProgressNotKeptToast = $"Your progress is not being kept:<br>{Path.GetFileName(path)} cannot be written.";
        World.Log.Error(ProgressNotKeptMessage);
        ProgressNotKept?.Invoke(ProgressNotKeptMessage);
    }

    /// <summary>The app lost the focus or was minimised: save everything now.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) SaveAll();
    }

    /// <summary>The app is ending (window closed, quit, a termination signal): save everything.</summary>
    public void OnApplicationQuit() => SaveAll();

    /// <summary>Clock of the new-day check; tests pin it.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public bool IsReady { get; private set; }

    public StageInfo CurrentStageInfo { get; set; } = null!;

    public GlobalUpgradeInfo GlobalUpgradeInfo { get; set; } = null!;

    /// <summary>The current stage number (1 before the stage record is loaded).</summary>
    public int CurrentLevel => CurrentStageInfo?.level ?? 1;

    public bool IsShowAds => _isShowAds;

    private PreferenceStore Prefs => World.Preferences;

    public void Init()
    {
        CheckNewDay();
        LoadStageInfo();
        LoadGlobalUpgradeInfo();
        IsReady = true;
    }

    // ---- switches ----

    public bool IsSound
    {
        get => GetBool(Configs.IS_SOUND, true);
        set
        {
            SetBoolean(Configs.IS_SOUND, value);
            World.Bus.Publish(new EvSoundSettingChange());
        }
    }

    public bool IsMusic
    {
        get => GetBool(Configs.IS_MUSIC, true);
        set
        {
            SetBoolean(Configs.IS_MUSIC, value);
            World.Bus.Publish(new EvMusicSettingChange());
        }
    }

    public bool IsVibration
    {
        get => GetBool(Configs.IS_VIBRATION, true);
        set
        {
            SetBoolean(Configs.IS_VIBRATION, value);
            World.Bus.Publish(new EvVirateSettingChange());
        }
    }

    // ---- days ----

    /// <summary>Day of the month (UTC) of the last start.</summary>
    public int LastDayLogIn
    {
        get => Prefs.GetInt(Configs.LAST_DAY_LOGIN, 0);
        set => Prefs.SetInt(Configs.LAST_DAY_LOGIN, value);
    }

    public bool IsNewDay
    {
        get => GetBool(Configs.IS_NEW_DAY, false);
        set => SetBoolean(Configs.IS_NEW_DAY, value);
    }

    /// <summary>Only the day of the month counts: the 5th of one month and the 5th of the next are the same day.</summary>
    public void CheckNewDay()
    {
        var today = UtcNow().ToUniversalTime().Day;
        var isNew = LastDayLogIn != today;
        if (isNew) LastDayLogIn = today;
        IsNewDay = isNew;
    }

    // ---- currencies ----

    // A gem or ticket change's event, by the stage it happens on.
    internal const string GainGemEvent = "gain_gem_level_{0:0000}", UseGemEvent = "use_gem_level_{0:0000}", GainTicketEvent = "gain_adskip_level_{0:0000}";

    /// <summary>The events named by the stage alone.</summary>
    internal static readonly string[] LevelEvents = { GainGemEvent, UseGemEvent, GainTicketEvent };

    public int Gem
    {
        get => Prefs.GetInt(GEM, 0);
        set
        {
            var stored = Gem;
            if (value > stored) SDKManager.AddTrackingEvent(EventNames.Of(GainGemEvent, CurrentLevel));
            else if (value < stored) SDKManager.AddTrackingEvent(EventNames.Of(UseGemEvent, CurrentLevel));
            Prefs.SetInt(GEM, value);
            if (value >= 1 && !IsGemBoxEnable) IsGemBoxEnable = true;
            World.Bus.Publish(EvGemChange.Instance);
        }
    }

    public int Ticket
    {
        get => Prefs.GetInt(TICKET, 0);
        set
        {
            if (value > Ticket) SDKManager.AddTrackingEvent(EventNames.Of(GainTicketEvent, CurrentLevel));
            Prefs.SetInt(TICKET, value);
            if (value >= 1 && !IsTicketBoxEnable) IsTicketBoxEnable = true;
            World.Bus.Publish(EvTicketChange.Instance);
        }
    }

    // ---- flags ----

    public bool IsGemBoxEnable
    {
        get => GetBool(IS_GEM_BOX_ENABLE, false);
        set => SetBoolean(IS_GEM_BOX_ENABLE, value);
    }

    public bool IsTicketBoxEnable
    {
        get => GetBool(IS_TICKET_BOX_ENABLE, false);
        set => SetBoolean(IS_TICKET_BOX_ENABLE, value);
    }

    public bool IsResumAdEnabled
    {
        get => GetBool(IS_RESUM_AD_ENABLED, false);
        set => SetBoolean(IS_RESUM_AD_ENABLED, value);
    }

    public bool IsFirstInterAdsRuleApplied
    {
        get => GetBool(IS_FIRST_INTER_ADS_RULE_APPLIED, false);
        set => SetBoolean(IS_FIRST_INTER_ADS_RULE_APPLIED, value);
    }

    public SceneIndex CurrentSceneIndex
    {
        get => (SceneIndex)Prefs.GetInt(CURRENT_SCENE_INDEX, (int)SceneIndex.Home);
        set => Prefs.SetInt(CURRENT_SCENE_INDEX, (int)value);
    }

    public void SetBoolean(string input, bool state) => Prefs.SetInt(input, state ? 1 : 0);

    private bool GetBool(string key, bool fallback) => Prefs.GetInt(key, fallback ? 1 : 0) == 1;

    // ---- records ----

    public void LoadStageInfo()
    {
        CurrentStageInfo = Load<StageInfo>(STAGE_INFO_ID, "stage record")!;
        if (CurrentStageInfo is null)
        {
            var lc = GameConfig.Instance!.GetLevelConfig(1);
            CurrentStageInfo = new StageInfo
            {
                level = 1,
                currentPoint = 0,
                dropNumer = 0,
                pointRequire = lc.pointRequire,
                ingameUpgrade_Levels = StartUpgradeLevels(lc),
                ingameOffer_TimeLeft = NoOfferTime(),
                firstAdsBreakIntervalApplied = false,
                firstOfferIntervalApplied = false,
            };
            SaveStageInfo();
        }
        else
        {
            var repairs = RepairStageInfo(CurrentStageInfo);
            MendStageInfo(CurrentStageInfo);
            if (repairs.Count > 0) KeepRepaired(STAGE_INFO_ID, "stage record", repairs, SaveStageInfo);
        }
    }

    public void LoadGlobalUpgradeInfo()
    {
        GlobalUpgradeInfo = Load<GlobalUpgradeInfo>(GLOBAL_UPGRADE_INFO_ID, "global upgrade record")!;
        if (GlobalUpgradeInfo is null)
        {
            GlobalUpgradeInfo = new GlobalUpgradeInfo
            {
                globalUpgradeLevels = new Dictionary<GlobalUpgrade, int>
                {
                    [GlobalUpgrade.Earning] = 1,
                    [GlobalUpgrade.ObstacleDamage] = 1,
                    [GlobalUpgrade.ClickImpact] = 1,
                    [GlobalUpgrade.Fortune] = 1,
                },
            };
            SaveGolbalUpgradeInfo();
        }
        else
        {
            GlobalUpgradeInfo.globalUpgradeLevels ??= new Dictionary<GlobalUpgrade, int>();
            var repairs = new List<string>();
            RepairLevels(GlobalUpgradeInfo.globalUpgradeLevels, "globalUpgradeLevels", repairs);
            foreach (var u in Enum.GetValues<GlobalUpgrade>())
                if (GlobalUpgradeInfo.globalUpgradeLevels.TryAdd(u, 1))
                    Debug.LogWarning($"Global upgrade record had no level for {u}; it starts at 1.");
            if (repairs.Count > 0) KeepRepaired(GLOBAL_UPGRADE_INFO_ID, "global upgrade record", repairs, SaveGolbalUpgradeInfo);
        }
    }

    /// <summary>The original file goes aside as a corrupt copy would; the repaired record replaces it.</summary>
    private void KeepRepaired(string identifier, string what, List<string> repairs, Action save)
    {
        var list = string.Join("; ", repairs);
        var kept = World.SaveFiles.KeepAside(identifier, $"held values out of range ({list})");
        Debug.LogWarning($"The {what} \"{identifier}\" was repaired: {list}. " +
            (kept is null ? "The original could not be kept aside." : "The original is kept as " + kept + "."));
        save();
    }

    /// <summary>
    /// Puts every value of a loaded stage record back in range: a stage from 1, a goal above 0,
    /// drops finite and not negative, levels from 1, offer times finite and not negative, no
    /// entries for upgrades or offers that do not exist. Answers what was changed.
    /// </summary>
    private List<string> RepairStageInfo(StageInfo info)
    {
        var repairs = new List<string>();
        if (info.level < 1 || info.level > MAX_LEVEL)
        {
            var level = Math.Clamp(info.level, 1, MAX_LEVEL);
            repairs.Add($"level {info.level} became {level}");
            info.level = level;
        }
        if (info.pointRequire < 1 && GameConfig.Instance is { IsReady: true } config)
        {
            var goal = config.GetLevelConfig(info.level).pointRequire;
            repairs.Add($"pointRequire {info.pointRequire} became {goal}");
            info.pointRequire = goal;
        }
        info.currentPoint = RepairDrops(info.currentPoint, "currentPoint", repairs);
        info.dropNumer = RepairDrops(info.dropNumer, "dropNumer", repairs);
        if (info.ingameUpgrade_Levels is not null) RepairLevels(info.ingameUpgrade_Levels, "ingameUpgrade_Levels", repairs);
        if (info.ingameOffer_TimeLeft is not null)
        {
            foreach (var offer in info.ingameOffer_TimeLeft.Keys.ToList())
            {
                var seconds = info.ingameOffer_TimeLeft[offer];
                if (!Enum.IsDefined(offer))
                {
                    info.ingameOffer_TimeLeft.Remove(offer);
                    repairs.Add($"ingameOffer_TimeLeft had an unknown offer {(int)offer}");
                }
                else if (!float.IsFinite(seconds) || seconds < 0 || seconds > MAX_OFFER_SECONDS)
                {
                    var fixedSeconds = float.IsFinite(seconds) && seconds > 0 ? MAX_OFFER_SECONDS : 0f;
                    info.ingameOffer_TimeLeft[offer] = fixedSeconds;
                    repairs.Add(FormattableString.Invariant($"ingameOffer_TimeLeft.{offer} {seconds} became {fixedSeconds}"));
                }
            }
        }
        return repairs;
    }

    private static double RepairDrops(double value, string field, List<string> repairs)
    {
        if (double.IsFinite(value) && value >= 0 && value <= MAX_DROPS) return value;
        var repaired = double.IsFinite(value) && value > 0 ? MAX_DROPS : 0;
        repairs.Add(FormattableString.Invariant($"{field} {value} became {repaired}"));
        return repaired;
    }

    private static void RepairLevels<TKey>(Dictionary<TKey, int> levels, string field, List<string> repairs) where TKey : struct, Enum
    {
        foreach (var key in levels.Keys.ToList())
        {
            var level = levels[key];
            if (!Enum.IsDefined(key))
            {
                levels.Remove(key);
                repairs.Add($"{field} had an unknown entry {Convert.ToInt32(key, CultureInfo.InvariantCulture)}");
            }
            else if (level < 1 || level > MAX_LEVEL)
            {
                levels[key] = Math.Clamp(level, 1, MAX_LEVEL);
                repairs.Add($"{field}.{key} {level} became {levels[key]}");
            }
        }
    }

    /// <summary>
    /// The saved record, or none when there is no file or it cannot be read. An unreadable file
    /// has been kept beside the fresh one by the save-file library; the log says where.
    /// </summary>
    private T? Load<T>(string identifier, string what) where T : class
    {
        // Loading also clears the temporaries of interrupted saves, so it runs when there is no file too.
        var result = World.SaveFiles.Load<T>(identifier, RecordSettings);
        if (result.IsOk) return result.Value;
        if (result.Status == LoadStatus.Unreadable)
        {
            var kept = result.CorruptCopyPath is null ? "it could not be kept aside and stays in place" : "it is kept as " + result.CorruptCopyPath;
            Debug.LogError($"The {what} \"{identifier}\" could not be read ({result.Problem}); {kept}. A fresh record replaces it.");
        }
        return null;
    }

    /// <summary>A record saved without some of its maps or entries gets them at their starting values.</summary>
    private void MendStageInfo(StageInfo info)
    {
        var fresh = GameConfig.Instance is { IsReady: true } config ? StartUpgradeLevels(config.GetLevelConfig(Math.Max(info.level, 1))) : null;
        if (info.ingameUpgrade_Levels is null)
        {
            Debug.LogWarning("Stage record had no upgrade levels; they start over.");
            info.ingameUpgrade_Levels = new Dictionary<IngameUpgrade, int>();
        }
        foreach (var u in Enum.GetValues<IngameUpgrade>())
            if (!info.ingameUpgrade_Levels.ContainsKey(u))
                info.ingameUpgrade_Levels[u] = fresh?[u] ?? 1;
        info.ingameOffer_TimeLeft ??= new Dictionary<IngameOffer, float>();
        foreach (var (offer, seconds) in NoOfferTime()) info.ingameOffer_TimeLeft.TryAdd(offer, seconds);
    }

    private static Dictionary<IngameUpgrade, int> StartUpgradeLevels(LevelConfig lc) => new()
    {
        [IngameUpgrade.TrapCount] = lc.trapCountStartLevel,
        [IngameUpgrade.TrapSpeed] = lc.trapSpeedStartLevel,
        [IngameUpgrade.SpawnerPower] = 1,
    };

    private static Dictionary<IngameOffer, float> NoOfferTime() => new()
    {
        [IngameOffer.EarningX2] = 0,
        [IngameOffer.MobSpeedX2] = 0,
        [IngameOffer.GateX2] = 0,
        [IngameOffer.TrapSpeedX2] = 0,
    };

    public void SaveStageInfo() => World.SaveFiles.SaveRecord(STAGE_INFO_ID, CurrentStageInfo);

    /// <summary>The stage record's text made now, its file written by the background writer (saves in play: every 10 s, on a purchase).</summary>
    public void SaveStageInfoInBackground() => World.SaveFiles.SaveRecordInBackground(STAGE_INFO_ID, CurrentStageInfo);

    public void SaveGolbalUpgradeInfo() => World.SaveFiles.SaveRecord(GLOBAL_UPGRADE_INFO_ID, GlobalUpgradeInfo);

    /// <summary>Both records when loaded (empty records never overwrite saved progress); the preferences always.</summary>
    public void SaveAll()
    {
        if (IsReady)
        {
            SaveStageInfo();
            SaveGolbalUpgradeInfo();
        }
        Prefs.Save();
    }
}
