using System.Globalization;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// One row of the global-upgrade popup: what the upgrade does, its level, the value now and at
/// the next level, and a button that buys the next level for gems.
/// </summary>
public sealed class GlobalUpgradeButton : Component
{
    internal Image _icon = null!;
    internal Text _txtTitle = null!;
    internal Text _txtDesc = null!;
    internal Text _txtPrice = null!;
    internal Text _txtLevel = null!;
    internal Text _txtCurrent = null!;
    internal Text _txtNext = null!;
    internal Button _button = null!;
    internal SceneObject _iconCurrencyGrey = null!;
    internal RectTransform _rtfInfoUpdate = null!;
    internal GlobalUpgrade _upgradeType;
    internal Sprite[] _spriteIcons = null!;

    internal GlobalUpgradeInfo _globalUpgradeInfoRef = null!;
    internal int _price;
    internal bool _maxed;
    private IDisposable? _compositeDisposable;

    public GlobalUpgrade UpgradeType => _upgradeType;
    public Button Button => _button;
    public int Price => _price;

    protected override void OnEnable()
    {
        _compositeDisposable = World.Bus.Receive<EvGemChange>().Subscribe(_ => Setup());
        Setup();
    }

    protected override void OnDisable()
    {
        _compositeDisposable?.Dispose();
        _compositeDisposable = null;
    }

    public void Setup()
    {
        var user = UserData.Instance;
        var config = GameConfig.Instance;
        if (user is null || config is not { IsReady: true }) return;
        _globalUpgradeInfoRef = user.GlobalUpgradeInfo;
        var level = GlobalUpgrades.LevelOf(user, _upgradeType);
        _price = config.GetGlobalUpgradePriceForLevel(_upgradeType, level + 1);
        var current = config.GetGlobalUpgradeValueForLevel(_upgradeType, level);
        var next = config.GetGlobalUpgradeValueForLevel(_upgradeType, level + 1);
        var maxed = _maxed = level >= (int)config.GetGlobalUpgradeMaxLevel(_upgradeType);

        var (title, desc, _) = GlobalUpgrades.Texts(_upgradeType);
        _txtTitle.Value = title;
        _txtDesc.Value = desc;
        if (_upgradeType == GlobalUpgrade.Fortune)
        {
            // Luck reads relative to where every player starts: 1x at level 1.
            var start = config.GetGlobalUpgradeValueForLevel(GlobalUpgrade.Fortune, 1);
            current /= start;
            next /= start;
        }

        _txtPrice.Value = maxed ? "Max" : _price.ToString(CultureInfo.InvariantCulture);
        _txtLevel.Value = "Lv " + level.ToString(CultureInfo.InvariantCulture);
        _txtCurrent.Value = current.ToString("0.##", CultureInfo.InvariantCulture) + "x";
        _txtNext.Value = maxed ? "Max" : next.ToString("0.##", CultureInfo.InvariantCulture) + "x";

        var buyable = !maxed && user.Gem >= _price;
        _button.Interactable = buyable;
        _iconCurrencyGrey.SetActive(user.Gem < _price || maxed);
        // The press feedback turns the button's own state tint off once it is set up, so the
        // greyed look is kept here, row by row, as the gems come and go.
        if (_button.TargetGraphic is { } look) look.Tint = buyable ? Color.White : _button.DisabledColor;

        _icon.Sprite = _spriteIcons[(int)_upgradeType];
        _icon.SetNativeSize();
        LayoutRebuilder.ForceRebuildLayoutImmediate(_rtfInfoUpdate);
    }

    public void OnClick()
    {
        var user = UserData.Instance;
        // A maxed row costs 0: without the second test a direct call (the tutorial's tap) would
        // buy a level past the table for nothing.
        if (user is null || user.Gem < _price || _maxed) return;
        AudioManager.Instance?.PlaySound(Configs.SOUND_INDEX.GlobalUpgrade, 1f);
        var levels = user.GlobalUpgradeInfo.globalUpgradeLevels;
        var level = GlobalUpgrades.LevelOf(user, _upgradeType) + 1;
        levels[_upgradeType] = level;
        user.Gem -= _price;
        World.Bus.Publish(new EvGlobalUpgraded { globalUpgrade = _upgradeType });
        user.SaveGolbalUpgradeInfo();
        SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "{0}_{1:000}_{2}", GlobalUpgrades.Texts(_upgradeType).analytics, level, user.CurrentLevel));
    }
}
