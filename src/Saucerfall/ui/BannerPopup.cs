using VantorSDK;

namespace Saucerfall;

/// <summary>
/// A popup that may open while the collapsible banner is on screen: its content hangs
/// <see cref="BannerOffset"/> units below the top edge while the banner shows and moves back to
/// the centre when the banner's full-screen content closes. Unless told otherwise, the standard
/// banner is asked for again as it hides.
/// </summary>
public abstract class BannerPopup : Popup
{
    private Action? _onBannerOpened, _onBannerClosed;

    /// <summary>How far below the top edge the content hangs while the collapsible banner shows (negative: below).</summary>
    protected abstract float BannerOffset { get; }

    /// <summary>Whether hiding asks for the standard banner.</summary>
    protected virtual bool StandardBannerOnHide => true;

    protected override void OnEnable()
    {
        base.OnEnable();
        _onBannerOpened ??= CollapsibleBanner_OnAdFullScreenContentOpened;
        _onBannerClosed ??= CollapsibleBanner_OnAdFullScreenContentClosed;
        CollapsibleBanner.OnAdFullScreenContentOpened += _onBannerOpened;
        CollapsibleBanner.OnAdFullScreenContentClosed += _onBannerClosed;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        CollapsibleBanner.OnAdFullScreenContentOpened -= _onBannerOpened;
        CollapsibleBanner.OnAdFullScreenContentClosed -= _onBannerClosed;
    }

    public override void ShowWithCollapAd(Action? callback)
    {
        if (MediationManager.Instance?.ShowBanner(true, BannerSource.Collapsible) == true) SetupForCollapseAd(BannerOffset);
        else SetUpForNoAds(false);
        Show(callback);
    }

    protected override void CollapsibleBanner_OnAdFullScreenContentOpened() => SetupForCollapseAd(BannerOffset);

    protected override void CollapsibleBanner_OnAdFullScreenContentClosed() => SetUpForNoAds(true);

    protected override void OnTransitionHideBegin(bool force)
    {
        base.OnTransitionHideBegin(force);
        if (StandardBannerOnHide) MediationManager.Instance?.ShowBanner(true, BannerSource.Mediation);
    }
}
