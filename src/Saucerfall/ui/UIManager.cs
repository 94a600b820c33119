using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Stands in for the popup host until the popup framework lands: no popup is ever showing, and
/// the level-complete popup is answered at once as if the player took the reward.
/// </summary>
public sealed class UIManager : ISingletonComponent<UIManager>
{
    public bool HasAnyPopupShowing => false;

    /// <summary>How many level-complete popups were asked for (the developer tools and tests read it).</summary>
    public int LevelCompleteRequests { get; private set; }

    public void ShowPoupLevelComplete(bool triggerByUser, Action? onNext, Action? onCacnel, Action? onRewarded)
    {
        LevelCompleteRequests++;
        // Taking the reward closes the popup and moves on; run it next frame, as a click would.
        Slave.DelayToCallCallback(this, 0f, () =>
        {
            onNext?.Invoke();
            onRewarded?.Invoke();
        });
    }

    public void ShowPopupRating() { }

    public int PopupUpgradeRequests { get; private set; }

    public void ShowPopupUpgrade() => PopupUpgradeRequests++;

    public void ShowPopupSetting() { }
}
