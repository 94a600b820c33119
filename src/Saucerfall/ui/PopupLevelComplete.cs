/*
 * Offers the choices at the end of a stage and sees that one press settles them. Setup stores the
 * callbacks, builds the reward list from the stage's level config and has Draw lay it out. OnNext
 * and OnClainm15 both end in HandOut, which passes the rewards to the reward popup, while OnCancel
 * closes without handing anything out. The three share _actionTaken: the first to run sets it and
 * the others then return at once, until Setup or an advertisement that did not succeed clears it.
 */
using System.Globalization;
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Opens when the stage's goal is reached: names the finished wave, shows the stage's reward and
/// lets the player go on with it, take one and a half times it for an advertisement or a ticket,
/// or stay on the finished stage for now. A forced close counts as staying.
/// </summary>
public sealed class PopupLevelComplete : BannerPopup
{
    /// <summary>
    /// Two layouts of the same choices; Draw keeps exactly one active, and only the first holds a
    /// "Not now" button.
    /// </summary>
    public RectTransform _btnStyle1 = null!, _btnStyle2 = null!;
    public RectTransform _rewardGem = null!, _rewardTicket = null!;
    public Text _txtRewardGem = null!, _txtRewardTicket = null!;
    public Text _txtLevel = null!;
    /// <summary>
    /// Draw shows at most one of these three, as Build puts them all on the same spot.
    /// </summary>
    public RectTransform _imgRewardGem = null!, _imgRewardTicket = null!, _imgRewardBoth = null!;

    internal Action? _onNext, _onCancel, _onRewarded;
    /// <summary>
    /// Decides which choice is logged: when true OnNext sends its event, when false OnCancel does.
    /// </summary>
    internal bool _triggerByUser;
    /// <summary>
    /// True from the moment a choice is made, and also while a rewarded advertisement is pending,
    /// so a second press cannot hand out the reward twice.
    /// </summary>
    internal bool _actionTaken;
    internal List<RewardItemData> _rewards = new();

    protected override float BannerOffset => -40;

    protected override bool StandardBannerOnHide => false;

    public IReadOnlyList<RewardItemData> Rewards => _rewards;

    public void Setup(bool triggerByUser, Action? onNext, Action? onCancel, Action? onRewarded)
    {
        _actionTaken = false;
        _triggerByUser = triggerByUser;
        _onNext = onNext;
        _onCancel = onCancel;
        _onRewarded = onRewarded;
        var user = UserData.Instance!;
        // A new list with new items for each showing: HandOut multiplies the amounts in place, so
        // the items must belong to this popup and not to the level config.
        _rewards = new List<RewardItemData>();
        foreach (var (item, amount) in GameConfig.Instance!.GetLevelConfig(user.CurrentStageInfo.level).rewards)
            _rewards.Add(new RewardItemData(item, amount));
        Draw(user.CurrentLevel, VT_Data.GetBoolData("btn_not_now_enabled"), _rewards);
    }

    /// <summary>Title, button row and reward blocks (the gallery draws it too).</summary>
    internal void Draw(int level, bool notNow, List<RewardItemData> rewards)
    {
        _txtLevel.Value = string.Format(CultureInfo.InvariantCulture, "Wave {0} completed!", level);
        _btnStyle1.SceneObject.SetActive(notNow);
        _btnStyle2.SceneObject.SetActive(!notNow);
        // Only Gem and AdsSkip have a block here; a reward of another kind is not drawn but stays
        // in _rewards and is handed out with the rest.
        bool gem = false, ticket = false;
        foreach (var r in rewards)
        {
            if (r.itemReward == ItemReward.Gem)
            {
                gem = true;
                _txtRewardGem.Value = r.amount.ToString(CultureInfo.InvariantCulture);
            }
            else if (r.itemReward == ItemReward.AdsSkip)
            {
                ticket = true;
                _txtRewardTicket.Value = r.amount.ToString(CultureInfo.InvariantCulture);
            }
        }
        _rewardGem.SceneObject.SetActive(gem);
        _rewardTicket.SceneObject.SetActive(ticket);
        // The large picture follows the combination: gems alone, tickets alone or both together.
        // With neither, all three stay hidden.
        _imgRewardGem.SceneObject.SetActive(gem && !ticket);
        _imgRewardTicket.SceneObject.SetActive(ticket && !gem);
        _imgRewardBoth.SceneObject.SetActive(gem && ticket);
    }

    public void OnNext()
    {
        if (_actionTaken) return;
        _actionTaken = true;
        var level = UserData.Instance!.CurrentLevel;
        // Sent only when the popup was opened with triggerByUser; level 7 gives
        // win_level_007_stayThenGoOn.
        if (_triggerByUser) SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "win_level_{0:000}_stayThenGoOn", level));
        // No callback is passed, so the reward is handed out without waiting for the interstitial
        // or depending on its outcome.
        if (VT_Data.GetBoolData("next_wave_interstitial_enabled")) MediationManager.Instance?.ShowInterstitials(false, null);
        HandOut(1f);
    }

    public void OnClainm15()
    {
        if (_actionTaken) return;
        _actionTaken = true;
        var user = UserData.Instance!;
        // A ticket is used before an advertisement is offered: with one or more in hand the code
        // below spends one and pays out at once, and with none the reward waits for the
        // advertisement.
        if (user.Ticket <= 0)
        {
            var manager = MediationManager.Instance;
            if (manager is null)
            {
                // Nothing can be shown, so the choice is released and the buttons work again.
                _actionTaken = false;
                return;
            }
            // _actionTaken stays set until this answer arrives. Success pays out at 1.5 times;
            // anything else clears the flag, so the player may try again or pick another button.
            manager.ShowRewarded(success =>
            {
                if (success) HandOut(1.5f);
                else _actionTaken = false;
            });
            return;
        }
        SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "use_adskip_level_{0:000}_reward15", user.CurrentLevel));
        user.Ticket -= 1;
        HandOut(1.5f);
    }

    public void OnCancel()
    {
        if (_actionTaken) return;
        _actionTaken = true;
        // The level is padded to four digits here, against three in OnNext: level 7 gives
        // win_level_0007_stay.
        if (!_triggerByUser)
            SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "win_level_{0:0000}_stay", UserData.Instance!.CurrentLevel));
        _onCancel?.Invoke();
        // Goes straight to the base close, since the override below is what leads here when no
        // choice was made.
        base.OnClickClose();
        MediationManager.Instance?.ShowBanner(true, BannerSource.Mediation);
    }

    /// <summary>The reward at <paramref name="m"/> times through the reward popup, which credits it; the next stage follows its close.</summary>
    private void HandOut(float m)
    {
        // Rounded down to whole items: 5 becomes 7 and 1 stays 1. The amounts are overwritten, so
        // this may run only once per Setup, which _actionTaken ensures; at 1 times the loop is
        // skipped.
        if (m > 1)
            foreach (var r in _rewards) r.amount = (int)MathF.Floor(r.amount * m);
        // Held in a local so that the reward popup's callback still calls this showing's handler
        // if Setup has replaced _onRewarded by then.
        var rewarded = _onRewarded;
        UIManager.Instance?.ShowPopupReward(_rewards, () => rewarded?.Invoke(), false);
        // Called as soon as the reward popup has been requested, whereas _onRewarded waits for
        // that popup's callback.
        _onNext?.Invoke();
        base.OnClickClose();
    }

    /// <summary>A close without a choice (Esc) is "not now", so the HUD's next-stage button comes back.</summary>
    public override void OnClickClose()
    {
        // OnCancel sets _actionTaken and closes through the base method, so this cannot loop.
        // After a choice only the plain close is left to do.
        if (!_actionTaken) OnCancel();
        else base.OnClickClose();
    }

    protected override void OnTransitionHideBegin(bool force)
    {
        base.OnTransitionHideBegin(force);
        // Limited to forced hides because OnCancel has already invoked the callback on its own
        // route; without the test "Not now" could report twice.
        if (force) _onCancel?.Invoke();
    }

    public static readonly Prefab Asset = new(nameof(PopupLevelComplete), Build);

    private static SceneObject Build()
    {
        var (popup, content, title) = StagePopupLook.Shell<PopupLevelComplete>(nameof(PopupLevelComplete), new Vector2(900, 1180), "Wave completed!",
            PopupTransition.FallDown, PopupTransition.Fade, 0.45f);
        // The shell's heading doubles as the level label, so Draw replaces "Wave completed!" with
        // the numbered text.
        popup._txtLevel = title;

        var stars = UILook.Rect("Stars", content, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(520, 140));
        for (var i = 0; i < 3; i++)
        {
            // The middle star is larger and higher: i = 0, 1, 2 gives x = -165, 0, 165, with size
            // 150 and y = 12 for the middle one against 120 and -8 for the outer two.
            var s = UILook.Rect("Star" + i, stars, new Vector2(0.5f), new Vector2((i - 1) * 165, i == 1 ? 12 : -8), new Vector2(i == 1 ? 150 : 120, i == 1 ? 150 : 120));
            StagePopupLook.Image(s, "icon_star");
        }

        popup._imgRewardGem = Picture(content, "ImgRewardGem", ("icon_gem", Vector2.Zero, 300));
        popup._imgRewardTicket = Picture(content, "ImgRewardTicket", ("icon_ticket", Vector2.Zero, 300));
        popup._imgRewardBoth = Picture(content, "ImgRewardBoth", ("icon_ticket", new Vector2(90, -30), 230), ("icon_gem", new Vector2(-80, 20), 260));

        var row = UILook.Rect("Rewards", content, new Vector2(0.5f), new Vector2(0, -70), new Vector2(760, 130));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 40;
        h.ChildAlignment = Alignment.MiddleCenter;
        (popup._rewardGem, popup._txtRewardGem) = Block(row, "RewardGem", "icon_gem");
        (popup._rewardTicket, popup._txtRewardTicket) = Block(row, "RewardTicket", "icon_ticket");

        // With the not-now button: 1.5x on top, not now and claim side by side below.
        popup._btnStyle1 = UILook.Rect("BtnStyle1", content, new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(820, 360));
        var x15 = StagePopupLook.TextButton("BtnX15", popup._btnStyle1, "orange", new Vector2(0, 260), new Vector2(640, 160), "Claim x1.5", "icon_ad");
        x15.OnClick.AddListener(popup.OnClainm15);
        var notNow = StagePopupLook.TextButton("BtnNotNow", popup._btnStyle1, "grey", new Vector2(-180, 80), new Vector2(340, 130), "Not now", null);
        notNow.OnClick.AddListener(popup.OnCancel);
        var next = StagePopupLook.TextButton("BtnNext", popup._btnStyle1, "green", new Vector2(180, 80), new Vector2(340, 130), "Claim", null);
        next.OnClick.AddListener(popup.OnNext);

        // Without it: 1.5x on top, claim below.
        popup._btnStyle2 = UILook.Rect("BtnStyle2", content, new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(820, 360));
        // This row has buttons of its own, wired to the same handlers as the first row's. Their
        // names repeat those above, so a lookup by name has to start from the row.
        var x15b = StagePopupLook.TextButton("BtnX15", popup._btnStyle2, "orange", new Vector2(0, 260), new Vector2(640, 160), "Claim x1.5", "icon_ad");
        x15b.OnClick.AddListener(popup.OnClainm15);
        var nextb = StagePopupLook.TextButton("BtnNext", popup._btnStyle2, "green", new Vector2(0, 80), new Vector2(440, 130), "Claim", null);
        nextb.OnClick.AddListener(popup.OnNext);
        return popup.SceneObject;
    }

    /// <summary>
    /// Builds one large reward picture: a glow with the given icons placed on it, each with its own
    /// offset and size. The position is fixed, which is why Draw must not show two at once.
    /// </summary>
    private static RectTransform Picture(RectTransform content, string name, params (string sprite, Vector2 at, float size)[] icons)
    {
        var rt = UILook.Rect(name, content, new Vector2(0.5f), new Vector2(0, 170), new Vector2(420, 320));
        var glow = UILook.Rect("Glow", rt, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        StagePopupLook.Image(glow, "circle", StagePopupLook.Glow);
        foreach (var (sprite, at, size) in icons)
            StagePopupLook.Image(UILook.Rect("Icon", rt, new Vector2(0.5f), at, new Vector2(size, size)), sprite);
        return rt;
    }

    /// <summary>
    /// Builds one reward's panel and returns it with its amount label, so that Draw can hide the
    /// panel and write the number separately. The "0" stays only until Draw finds a reward of that
    /// kind.
    /// </summary>
    private static (RectTransform, Text) Block(RectTransform row, string name, string icon)
    {
        var block = UILook.Rect(name, row, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120));
        UILook.Image(block, "panel_small", UILook.Row, sliced: true).RaycastTarget = false;
        StagePopupLook.Image(UILook.Rect("Icon", block, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(100, 100)), icon);
        var amount = UILook.Rect("Amount", block, new Vector2(0, 0.5f), new Vector2(205, 0), new Vector2(170, 100));
        var text = UILook.Label(amount, "0", 60, UILook.Ink);
        return (block, text);
    }
}
