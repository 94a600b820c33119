/*
 * Runs the short countdown before an advertisement. Setup fills the reward slots and starts the
 * clock; Update runs it down and, on reaching zero, asks MediationManager for an interstitial. The
 * outcome comes back through OnInterstitialClosed, which logs a success and passes the flag to the
 * caller's callback. Once the countdown has ended Update does nothing until Setup sets _delay
 * again.
 */
using System.Globalization;
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// The ads break: lists the break's reward, counts down "ad break after {0}s" from 2.5 s, then
/// asks for an interstitial and hands its outcome on.
/// </summary>
public sealed class PopupAdsBreak : BannerPopup
{
    public RectTransform _rewardHolder = null!;
    public Text _txtTitle = null!;

    internal float _delay = 2.5f;
    internal Action<bool>? _onAdClose;
    /// <summary>
    /// The number last written to the title; -1 is no countdown value, so the first SetTitle
    /// writes.
    /// </summary>
    private int _shownSeconds = -1;
    private Action<bool>? _onInterstitial;

    protected override float BannerOffset => -250;

    protected override bool StandardBannerOnHide => false;

    /// <summary>Seconds left before the interstitial is asked for.</summary>
    public float Delay => _delay;

    public void Setup(Dictionary<ItemReward, int> rewards, Action<bool>? onAdClose)
    {
        _delay = 2.5f;
        _onAdClose = onAdClose;
        ShowRewards(rewards);
        // 3 is 2.5 rounded up, the number the first frames of Update arrive at as well.
        SetTitle(3);
    }

    public void ShowRewards(Dictionary<ItemReward, int> rewards)
    {
        var i = 0;
        using var e = rewards.GetEnumerator();
        // Walks the slots, not the rewards: with 4 slots and 2 rewards the last two slots are
        // switched off, and with 5 rewards the fifth is not shown.
        for (; i < _rewardHolder.Transform.ChildCount; i++)
        {
            var slot = _rewardHolder.Transform.GetChild(i).SceneObject;
            var has = e.MoveNext();
            slot.SetActive(has);
            if (has) slot.GetComponent<RewardItem>()!.Setup(e.Current.Key, e.Current.Value);
        }
    }

    protected override void Update()
    {
        if (_delay <= 0) return;
        _delay -= Time.DeltaTime;
        if (_delay <= 0)
        {
            // Stopping at zero keeps a long frame from showing a negative number: 0.4 s left less
            // a 1.5 s frame would read -1s.
            _delay = 0;
            // One delegate serves every Setup, because OnInterstitialClosed reads _onAdClose only
            // when it runs.
            _onInterstitial ??= OnInterstitialClosed;
            // A request the pacing turns away would never be answered and leave the popup up for good: it counts as not shown.
            if (MediationManager.Instance is { } ads && !ads.WouldAnswerInterstitial(false)) OnInterstitialClosed(false);
            else MediationManager.Instance?.ShowInterstitials(false, _onInterstitial);
        }
        SetTitle((int)MathF.Ceiling(_delay));
    }

    private void SetTitle(int seconds)
    {
        // Update calls this every frame of the countdown, so the string is formatted only when the
        // whole second changes or the label is empty.
        if (seconds == _shownSeconds && _txtTitle.Value.Length > 0) return;
        _shownSeconds = seconds;
        _txtTitle.Value = string.Format(CultureInfo.InvariantCulture, "ad break after {0}s", seconds);
    }

    private void OnInterstitialClosed(bool success)
    {
        if (success)
            SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "inter_adsBreak_{0:0000}", UserData.Instance!.CurrentLevel));
        _onAdClose?.Invoke(success);
    }

    public static readonly Prefab Asset = new(nameof(PopupAdsBreak), Build);

    private static SceneObject Build()
    {
        var (popup, content, _) = StagePopupLook.Shell<PopupAdsBreak>(nameof(PopupAdsBreak), new Vector2(900, 820), "Ad break",
            PopupTransition.RiseUp, PopupTransition.Fade, 0.35f);
        var clock = UILook.Rect("Clock", content, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(150, 150));
        StagePopupLook.Image(clock, "circle", new Color(0.45f, 0.3f, 0.85f));
        UILook.Icon(clock, "icon_ad", 100);
        var title = UILook.Rect("Title", content, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(800, 90));
        popup._txtTitle = UILook.Label(title, "", 60, UILook.Ink);
        StagePopupLook.Ribbon(content, "Your reward", new Vector2(0, -430));
        popup._rewardHolder = RewardItem.Grid(content, new Vector2(0, -215), 4);
        return popup.SceneObject;
    }
}
