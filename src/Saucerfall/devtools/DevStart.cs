using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// What `play` was asked to set up before the player sees anything: the scene the boot opens,
/// the stage, the currencies and the drops held; and, once a stage is being played, the cheats
/// that need one (luck, an offer, an ads break, the win). One command gives a screenshot of any
/// stage, screen or state.
/// </summary>
public sealed record DevStart
{
    public SceneIndex? Scene { get; init; }
    public int? Stage { get; init; }
    public int? Gems { get; init; }
    public int? Tickets { get; init; }
    public double? Drops { get; init; }
    /// <summary>Luck raises (0.01 each) once the stage plays.</summary>
    public int Luck { get; init; }
    public IngameOffer? Offer { get; init; }
    public bool AdsBreak { get; init; }
    public bool Win { get; init; }
    /// <summary>Open the developer panel at start (not in a release build).</summary>
    public bool Panel { get; init; }
    /// <summary>A popup to open once the first scene is up: "upgrades" or "settings".</summary>
    public string? Open { get; init; }
    /// <summary>Global upgrade levels to start with, by upgrade.</summary>
    public IReadOnlyDictionary<GlobalUpgrade, int>? GlobalLevels { get; init; }

    public bool NeedsStage => Luck > 0 || Offer is not null || AdsBreak || Win;

    /// <summary>The options of this world's run (none: nothing to set up).</summary>
    public static DevStart? Of(World world) => WorldSlot<Holder>.Peek(world)?.Value;

    public static void Use(World world, DevStart? start) => WorldSlot<Holder>.Of(world).Value = start;

    /// <summary>
    /// Applies the player-data part once the player data is loaded and before the boot picks its
    /// scene; answers the scene asked for, if any.
    /// </summary>
    public static SceneIndex? ApplyBeforeScene(World world, UserData user)
    {
        if (Of(world) is not { } s) return null;
        if (s.Stage is { } stage && GameConfig.Instance is { IsReady: true })
        {
            GameplayController.ResetStage(user.CurrentStageInfo, Math.Max(1, stage));
            user.SaveStageInfo();
        }
        if (s.GlobalLevels is { } levels)
        {
            foreach (var (type, level) in levels) user.GlobalUpgradeInfo.globalUpgradeLevels[type] = Math.Max(1, level);
            user.SaveGolbalUpgradeInfo();
        }
        if (s.Gems is { } gems) user.Gem = Math.Max(0, gems);
        if (s.Tickets is { } tickets) user.Ticket = Math.Max(0, tickets);
        if (s.Drops is { } drops) user.CurrentStageInfo.dropNumer = Math.Max(0, drops);
        if (s.Scene is { } scene) world.Log.Info($"Start option: the boot opens {scene}.");
        return s.Scene;
    }

    private sealed class Holder
    {
        public DevStart? Value;
    }
}
