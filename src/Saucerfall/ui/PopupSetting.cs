/*
 * Lets the player switch music, sound and vibration, and holds a small sample popup beside it.
 * Each time the settings popup is enabled, it copies the stored values into its switches and then
 * subscribes handlers that write changes back to UserData; disabling it unsubscribes them. Build
 * makes the three rows through Row, whose returned switches are the ones the popup listens to.
 * SamplePopup shares only the building helpers and the Popup base.
 */
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>Three switches for music, sound effects and vibration, written to the player's settings the moment they change.</summary>
public sealed class PopupSetting : Popup
{
    public ToggleSwitch _toggleAudio = null!;
    public ToggleSwitch _toggleSound = null!;
    public ToggleSwitch _toggleVibrate = null!;

    /// <summary>
    /// Kept in fields because unsubscribing must name the same delegates that were subscribed; they
    /// are made on the first enable and reused afterwards.
    /// </summary>
    private Action<bool>? _onAudio, _onSound, _onVibrate;

    protected override void OnEnable()
    {
        base.OnEnable();
        var user = UserData.Instance;
        // Without user data the switches keep the state they had.
        if (user is not null)
        {
            _toggleAudio.IsOn = user.IsMusic;
            _toggleSound.IsOn = user.IsSound;
            _toggleVibrate.IsOn = user.IsVibration;
        }
        // UserData.Instance is looked up at each change, not captured on enable, so the write goes
        // to the instance current at that moment, or nowhere if there is none.
        _onAudio ??= on => { if (UserData.Instance is { } u) u.IsMusic = on; };
        _onSound ??= on => { if (UserData.Instance is { } u) u.IsSound = on; };
        _onVibrate ??= on =>
        {
            if (UserData.Instance is { } u) u.IsVibration = on;
            // Lets the player feel the choice when vibration is turned on; turning it off gives no
            // pulse.
            if (on) World.Haptics.ShortPulse();
        };
        // Subscribed only after the switches are loaded, so that filling in a stored "on" cannot
        // write it back or set off a pulse.
        _toggleAudio.OnStateChange += _onAudio;
        _toggleSound.OnStateChange += _onSound;
        _toggleVibrate.OnStateChange += _onVibrate;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Balances the subscriptions in OnEnable. Otherwise a second showing would add the
        // handlers again, and one press would store the value and pulse twice.
        _toggleAudio.OnStateChange -= _onAudio;
        _toggleSound.OnStateChange -= _onSound;
        _toggleVibrate.OnStateChange -= _onVibrate;
    }

    public override void ShowWithCollapAd(Action? callback)
    {
        // No banner service is wired yet, so the ad facade's answer is always "not shown".
        SetUpForNoAds(false);
        Show(callback);
    }

    public static readonly Prefab Asset = new(nameof(PopupSetting), Build);

    private static SceneObject Build()
    {
        var (popup, content) = UILook.BuildDialog<PopupSetting>(nameof(PopupSetting), new Vector2(860, 740), "Settings");
        // The height of 510 fits the rows exactly: three of 150 plus two gaps of 30. Another row
        // needs 180 more here, and a taller dialog.
        var rows = UILook.Rect("Rows", content, new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(740, 510), new Vector2(0.5f, 1));
        var v = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 30;
        v.ChildControlWidth = v.ChildForceExpandWidth = true;
        // The layout group stacks rows in the order they are added, so the order of these calls is
        // the order on screen.
        popup._toggleAudio = Row(rows, "Music", "icon_music", new Color(0.55f, 0.35f, 0.95f));
        popup._toggleSound = Row(rows, "Sound", "icon_sound", new Color(0.2f, 0.65f, 0.95f));
        popup._toggleVibrate = Row(rows, "Vibration", "icon_vibration", new Color(1f, 0.55f, 0.2f));
        return popup.SceneObject;
    }

    private static ToggleSwitch Row(RectTransform rows, string title, string icon, Color tone)
    {
        var row = UILook.Rect(title, rows, new Vector2(0.5f), Vector2.Zero, new Vector2(740, 150));
        UILook.Image(row, "panel", UILook.Row, sliced: true);
        var circle = UILook.Rect("IconBg", row, new Vector2(0, 0.5f), new Vector2(85, 0), new Vector2(110, 110));
        // The circle is decoration and takes no pointer hits.
        UILook.Image(circle, "circle", tone).RaycastTarget = false;
        UILook.Icon(circle, icon, 78);
        var label = UILook.Rect("Title", row, new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(280, 80));
        var t = label.SceneObject.AddComponent<Text>();
        t.Value = title;
        t.FontSize = 52;
        t.Alignment = Alignment.MiddleLeft;
        t.Color = UILook.Ink;
        // The switch is anchored to the row's right edge, opposite the icon and title, which are
        // anchored to the left.
        return ToggleSwitch.Build(nameof(ToggleSwitch), row, new Vector2(1, 0.5f), new Vector2(-110, 0));
    }
}

/// <summary>The template for new popups: a close button and an ads button that says no ad is available.</summary>
public sealed class SamplePopup : Popup
{
    public void SetInfoSamplePopup() { }

    /// <summary>
    /// Hides with no callback to run afterwards.
    /// </summary>
    public override void OnClickClose() => Hide(null, false);

    public void OnClickAds() => UIManager.Instance?.ShowToast("Ads not available");

    public static readonly Prefab Asset = new(nameof(SamplePopup), Build);

    private static SceneObject Build()
    {
        var popup = UILook.BuildPopup<SamplePopup>(nameof(SamplePopup), new Vector2(800, 600), "Sample");
        var content = popup._panel.SceneObject.GetComponent<RectTransform>()!;
        UILook.CloseButton(popup, content);
        var ads = UILook.Button("BtnAds", content, "orange", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(360, 130));
        var label = UILook.Label(ads.SceneObject.GetComponent<RectTransform>()!, "<sprite=0> Watch", 52, Color.White, outline: true);
        // The tag in the label text picks by index from this array, so the ad icon must stay at
        // position 0.
        label.Sprites = new[] { UILook.Atlas["icon_ad"] };
        ads.OnClick.AddListener(popup.OnClickAds);
        return popup.SceneObject;
    }
}
