/*
 * Keeps the global-upgrade button in step with the player's stage and gems, and holds the upgrade
 * list and level lookup it reads. While the button is enabled, every gem or stage change runs
 * Refresh, which recomputes the whole look from UserData and GameConfig instead of tracking
 * differences. GlobalUpgradeButton uses the same LevelOf and Texts, so both agree on levels.
 */
using System.Reactive.Disposables;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// The button that opens the global upgrades: locked (its off look, not pressable) before the
/// unlock stage, and with a badge while the player's gems buy the cheapest next level.
/// </summary>
public sealed class ButtonGUpgrade : Component
{
    internal Button _button = null!;
    internal SceneObject _offState = null!;
    internal SceneObject _onState = null!;
    internal SceneObject _notification = null!;
    private CompositeDisposable? _disposable;

    public bool IsLocked { get; private set; }
    public bool IsBadgeShown => _notification.ActiveSelf;

    protected override void OnEnable()
    {
        _disposable = new CompositeDisposable
        {
            World.Bus.Receive<EvGemChange>().Subscribe(_ => Refresh()),
            World.Bus.Receive<EvStageChange>().Subscribe(_ => Refresh()),
        };
        // Events raised while the button was disabled were not received, so the look is recomputed
        // on enabling.
        Refresh();
    }

    protected override void OnDisable()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    public void OnClick() => UIManager.Instance?.ShowPopupUpgrade();

    public void Refresh()
    {
        var user = UserData.Instance;
        var config = GameConfig.Instance;
        // Without player data or a ready config, the current look simply stays.
        if (user is null || config is not { IsReady: true }) return;
        // The comparison is strict: a player standing exactly on the unlock level already has the
        // button open.
        IsLocked = user.CurrentLevel < VT_Data.GetIntData("global_upgrade_unlock_level");
        _button.Interactable = !IsLocked;
        _offState.SetActive(IsLocked);
        _onState.SetActive(!IsLocked);
        if (IsLocked)
        {
            _notification.SetActive(false);
            return;
        }
        // int.MaxValue stands for "nothing to buy" until a priced level turns up.
        var cheapest = int.MaxValue;
        foreach (var type in GlobalUpgrades.All)
        {
            var price = config.GetGlobalUpgradePriceForLevel(type, GlobalUpgrades.LevelOf(user, type) + 1);
            // A maxed upgrade costs 0 and must not count as cheapest. Prices 0, 30, 50 and 20 give
            // 20, so the badge shows from 20 gems.
            if (price > 0 && price < cheapest) cheapest = price;
        }
        _notification.SetActive(cheapest != int.MaxValue && user.Gem >= cheapest);
    }
}

/// <summary>The four global upgrades in their order, and the player's level of each.</summary>
public static class GlobalUpgrades
{
    public static readonly GlobalUpgrade[] All = { GlobalUpgrade.Earning, GlobalUpgrade.ObstacleDamage, GlobalUpgrade.ClickImpact, GlobalUpgrade.Fortune };

    /// <summary>
    /// An upgrade with no stored entry counts as level 1, so its first purchase is level 2.
    /// </summary>
    public static int LevelOf(UserData user, GlobalUpgrade type) =>
        user.GlobalUpgradeInfo.globalUpgradeLevels.TryGetValue(type, out var l) ? l : 1;

    /// <summary>Title, description and analytics name of an upgrade.</summary>
    public static (string title, string desc, string analytics) Texts(GlobalUpgrade type) => type switch
    {
        GlobalUpgrade.Earning => ("Earning", "Earn more drop from mobs.", "uG_Earning"),
        GlobalUpgrade.ObstacleDamage => ("Obstacle Damage", "Increase obstacle damage.", "uG_ODamage"),
        GlobalUpgrade.ClickImpact => ("Click Impact", "Increase speed when clicking.", "uG_ClickImpact"),
        GlobalUpgrade.Fortune => ("Fortune", "Opportunities apear more often.", "uG_Fortune"),
        _ => ("", "", ""),
    };
}
