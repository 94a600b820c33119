using System.Globalization;
using Newtonsoft.Json;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Everything the player keeps between runs: the stage in progress and the global upgrade
/// levels as JSON records, currencies, switches and flags in the preference store. Every change
/// of a currency or switch is announced on the message bus.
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

    public UserData() => dontDestroyOnload = true;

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

    public int Gem
    {
        get => Prefs.GetInt(GEM, 0);
        set
        {
            var stored = Gem;
            if (value > stored) SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "gain_gem_level_{0:0000}", CurrentLevel));
            else if (value < stored) SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "use_gem_level_{0:0000}", CurrentLevel));
            Prefs.SetInt(GEM, value);
            if (value >= 1 && !IsGemBoxEnable) IsGemBoxEnable = true;
            World.Bus.Publish(new EvGemChange());
        }
    }

    public int Ticket
    {
        get => Prefs.GetInt(TICKET, 0);
        set
        {
            if (value > Ticket) SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "gain_adskip_level_{0:0000}", CurrentLevel));
            Prefs.SetInt(TICKET, value);
            if (value >= 1 && !IsTicketBoxEnable) IsTicketBoxEnable = true;
            World.Bus.Publish(new EvTicketChange());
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
            MendStageInfo(CurrentStageInfo);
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
            foreach (var u in Enum.GetValues<GlobalUpgrade>())
                if (GlobalUpgradeInfo.globalUpgradeLevels.TryAdd(u, 1))
                    Debug.LogWarning($"Global upgrade record had no level for {u}; it starts at 1.");
        }
    }

    /// <summary>
    /// The saved record, or none when there is no file or it cannot be read. An unreadable file
    /// has been kept beside the fresh one by the save-file library; the log says where.
    /// </summary>
    private T? Load<T>(string identifier, string what) where T : class
    {
        var saves = World.SaveFiles;
        if (!saves.Exists(identifier)) return null;
        var result = saves.Load<T>(identifier, RecordSettings);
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

    public void SaveStageInfo() => World.SaveFiles.Save(STAGE_INFO_ID, CurrentStageInfo, RecordSettings);

    public void SaveGolbalUpgradeInfo() => World.SaveFiles.Save(GLOBAL_UPGRADE_INFO_ID, GlobalUpgradeInfo, RecordSettings);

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
