using System.Globalization;
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// The scene's popup host: loads each popup type once from "Popups/&lt;TypeName&gt;", parents it
/// to the popup holder on top of the others and shows it; keeps the list of active popups,
/// closes them all at once, shows toasts, and plays one click for every press of an
/// interactable button or toggle. Esc closes the popup on top.
/// </summary>
public sealed class UIManager : ISingletonComponent<UIManager>
{
    public Prefab _toast = Toast.Template;
    public RectTransform _popupParent = null!;

    private PopupSetting? _popupSetting;
    private PopupLevelComplete? _popupLevelComplete;
    internal PopupIngameOffer? _popupIngameOffer;
    private PopupReward? _popupReward;
    private PopupAdsBreak? _popupAdsBreak;
    private PopupUpgrade? _popupUpgrade;
    private PopupRating? _popupRating;
    private readonly List<Popup> _showingPopup = new();
    private Action<Popup>? _onShowed, _onClosed;

    public bool HasAnyPopupShowing => _showingPopup.Count > 0;

    public RectTransform TfPopupHolder => _popupParent;

    /// <summary>The layer under the popups that the scene's HUD is built into.</summary>
    public RectTransform TfHud { get; private set; } = null!;

    public Canvas Canvas => GetComponent<Canvas>()!;

    /// <summary>Active popups, oldest first.</summary>
    public IReadOnlyList<Popup> ShowingPopups => _showingPopup;

    /// <summary>How many level-complete popups were asked for (the developer tools and tests read it).</summary>
    public int LevelCompleteRequests { get; private set; }

    protected override void OnEnable()
    {
        _onShowed ??= p => _showingPopup.Add(p);
        _onClosed ??= p =>
        {
            if (_showingPopup.Remove(p)) World.Log.Info("Popup closed: ", p.SceneObject.Name);
        };
        Popup.OnPopupShowed += _onShowed;
        Popup.OnPopupClosed += _onClosed;
    }

    protected override void OnDisable()
    {
        Popup.OnPopupShowed -= _onShowed;
        Popup.OnPopupClosed -= _onClosed;
    }

    protected override void Update()
    {
        PlayClickSound();
        // Saving failed (perhaps before this scene was up): the player hears of it once a run,
        // once the loading screen is no longer over the toast.
        if (UserData.Instance is { ProgressNotKeptToast: { } lost, ProgressNotKeptShown: false } user && Loading.Instance?.IsLoadDone != false)
        {
            user.ProgressNotKeptShown = true;
            ShowToast(lost, 6);
        }
        if (World.Input.IsKeyPressed(Key.Escape) && _showingPopup.Count > 0)
        {
            var top = _showingPopup[^1];
            if (!top.InTransition) top.OnClickClose();
        }
    }

    /// <summary>One click for the control pressed since the last frame, if it is an interactable button or toggle.</summary>
    private void PlayClickSound()
    {
        var ui = UISystem.For(World);
        var selected = ui.CurrentSelectedGameObject;
        if (selected is null || selected.IsDestroyed) return;
        var control = selected.GetComponent<Selectable>();
        if (control is null || !control.IsInteractable() || control is not (Button or Toggle)) return;
        AudioManager.Instance?.PlaySound(Configs.SOUND_INDEX.ButtonClick, 1f);
        ui.SetSelectedGameObject(null);
    }

    // ---- get-or-load and show ----

    private T GetOrLoad<T>(ref T? field, string path) where T : Popup
    {
        if (field is not null && !field.IsDestroyed) return field;
        var asset = World.Resources.Load<Prefab>(path) ?? throw new InvalidOperationException($"No popup asset at '{path}'.");
        field = asset.Instantiate().GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' is not a {typeof(T).Name}.");
        return field;
    }

    private void Show(Popup popup)
    {
        World.Log.Info("Popup shown: ", popup.SceneObject.Name);
        popup.SetParent(_popupParent.Transform);
        popup.Transform.SetAsLastSibling();
        popup.ShowWithCollapAd(null);
    }

    public void ShowPopupSetting() => Show(GetOrLoad(ref _popupSetting, "Popups/PopupSetting"));

    public void ShowPopupUpgrade() => Show(GetOrLoad(ref _popupUpgrade, "Popups/PopupUpgrade"));

    public void ShowPoupLevelComplete(bool triggerByUser, Action? onNext, Action? onCacnel, Action? onRewarded)
    {
        LevelCompleteRequests++;
        var popup = GetOrLoad(ref _popupLevelComplete, "Popups/PopupLevelComplete");
        popup.Setup(triggerByUser, onNext, onCacnel, onRewarded);
        Show(popup);
    }

    /// <summary>
    /// Builds the offer popup's view ahead (it starts hidden) where it will show, and rasterises
    /// its glyphs at the size they are drawn there, so that its first show does neither.
    /// </summary>
    public void PrepareIngameOffer()
    {
        var popup = GetOrLoad(ref _popupIngameOffer, "Popups/PopupIngameOffer");
        popup.SetParent(_popupParent.Transform);
        popup.PrepareGlyphs();
        popup.PrepareTransitions();
        popup.PrepareOffers(UserData.Instance?.CurrentLevel ?? 1);
    }

    /// <summary>
    /// Builds the popups a stage's rewards come in ahead (hidden) where they will show, with their
    /// glyphs and transitions: the ads break's and the reward popup, with the splash bursts its
    /// claim flies. Their first show and claim in play then build none of them.
    /// </summary>
    public void PrepareRewardPopups()
    {
        Prepare(ref _popupAdsBreak, "Popups/PopupAdsBreak");
        Prepare(ref _popupReward, "Popups/PopupReward").PrepareSplashes(_popupParent.Transform);
    }

    private T Prepare<T>(ref T? field, string path) where T : Popup
    {
        var popup = GetOrLoad(ref field, path);
        popup.SetParent(_popupParent.Transform);
        foreach (var text in popup.SceneObject.GetComponentsInChildren<Text>(includeInactive: true)) text.PrepareGlyphs();
        popup.PrepareTransitions();
        return popup;
    }

    public void ShowPopupIngameOffer(IngameOffer offer, float amount, bool isFree, Action? offerCalimed, Action? offerCancel, Transform? minimizeTarget)
    {
        var popup = GetOrLoad(ref _popupIngameOffer, "Popups/PopupIngameOffer");
        popup.Setup(offer, amount, isFree, offerCalimed, offerCancel, minimizeTarget);
        Show(popup);
    }

    public void ShowPopupReward(List<RewardItemData> items, Action? onClose, bool x2Available)
    {
        var popup = GetOrLoad(ref _popupReward, "Popups/PopupReward");
        popup.Setup(items, onClose, x2Available);
        Show(popup);
    }

    public void ShowPopupAdsBreak(bool show, Dictionary<ItemReward, int>? rewards, Action<bool>? onAdsClose)
    {
        var popup = GetOrLoad(ref _popupAdsBreak, "Popups/PopupAdsBreak");
        if (!show)
        {
            popup.OnClickClose();
            return;
        }
        popup.Setup(rewards ?? new Dictionary<ItemReward, int>(), onAdsClose);
        Show(popup);
    }

    /// <summary>Whether the rating rule lets the rating popup open now.</summary>
    public bool ShouldShowRating()
    {
        if (!VT_Data.GetBoolData("rating_popup") || World.Preferences.GetInt("Rated", 0) == 1) return false;
        var level = (UserData.Instance?.CurrentLevel ?? 1).ToString(CultureInfo.InvariantCulture);
        var locations = VT_Data.GetStringData("rating_location") ?? "";
        foreach (var entry in locations.Split(','))
            if (entry == level) return true;
        return false;
    }

    /// <summary>Opens the rating popup when the rating rule says so.</summary>
    public void ShowPopupRating()
    {
        if (!ShouldShowRating()) return;
        Show(GetOrLoad(ref _popupRating, "Popups/PopupRating"));
    }

    /// <summary>Hides every active popup with force, the most recently activated first.</summary>
    public void ForceCloseAllPopup()
    {
        for (var i = _showingPopup.Count - 1; i >= 0; i--)
            if (i < _showingPopup.Count) _showingPopup[i].Hide(null, true);
    }

    public void ShowToast(string message) => ShowToast(message, 3);

    /// <summary>A toast that stays <paramref name="seconds"/> on screen.</summary>
    public void ShowToast(string message, float seconds)
    {
        var o = World.Pool.Spawn(_toast, null, Vector3.Zero, Quaternion.Identity);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.GetComponent<Toast>()!.ShowToast(message, 300, seconds);
    }

    // ---- the scene's canvas ----

    /// <summary>Registers the popup assets under their resource paths (once per world).</summary>
    public static void RegisterPopups(ResourceRegistry resources)
    {
        if (!resources.Contains("Popups/PopupSetting")) resources.Register("Popups/PopupSetting", PopupSetting.Asset);
        if (!resources.Contains("Popups/PopupLevelComplete")) resources.Register("Popups/PopupLevelComplete", PopupLevelComplete.Asset);
        if (!resources.Contains("Popups/PopupIngameOffer")) resources.Register("Popups/PopupIngameOffer", PopupIngameOffer.Asset);
        if (!resources.Contains("Popups/PopupReward")) resources.Register("Popups/PopupReward", PopupReward.Asset);
        if (!resources.Contains("Popups/PopupAdsBreak")) resources.Register("Popups/PopupAdsBreak", PopupAdsBreak.Asset);
        if (!resources.Contains("Popups/PopupUpgrade")) resources.Register("Popups/PopupUpgrade", PopupUpgrade.Asset);
        if (!resources.Contains("Popups/PopupRating")) resources.Register("Popups/PopupRating", PopupRating.Asset);
        if (!resources.Contains("Popups/SamplePopup")) resources.Register("Popups/SamplePopup", SamplePopup.Asset);
    }

    /// <summary>
    /// The scene's interface canvas (portrait, scaled from 1080 × 1920) with the manager on it:
    /// a HUD layer with the settings button (the scene builds the rest of its HUD into it), then
    /// the popup holder above it.
    /// </summary>
    public static UIManager Create()
    {
        var world = World.RequireCurrent;
        RegisterPopups(world.Resources);
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>();
        var hud = UILook.Stretched("HUD", root.GetComponent<RectTransform>()!);
        var holder = UILook.Stretched("PopupHolder", root.GetComponent<RectTransform>()!);
        var manager = root.AddComponent<UIManager>();
        manager._popupParent = holder;
        manager.TfHud = hud;

        var gear = UILook.Rect("BtnSetting", hud, new Vector2(0, 1), new Vector2(80, -220), new Vector2(120, 120));
        UILook.Image(gear, "button_round");
        var button = gear.SceneObject.AddComponent<Button>();
        gear.SceneObject.AddComponent<ButtonAnimation>();
        UILook.Icon(gear, "icon_gear", 76);
        button.OnClick.AddListener(() => UIManager.Instance?.ShowPopupSetting());
        return manager;
    }
}
