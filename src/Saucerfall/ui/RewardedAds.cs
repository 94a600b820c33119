using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>Where rewarded advertisements come from, as the HUD's buttons see it.</summary>
public interface IRewardedAdSource
{
    bool IsRewardAdsAvailable { get; }

    /// <summary>Shows one; the callback says whether it was watched to the end (true: reward).</summary>
    void ShowRewarded(Action<bool> callBack);
}

/// <summary>
/// The one seam the HUD's buttons pay rewarded advertisements through: the ad facade
/// (<see cref="MediationManager"/>) when the boot has made it, or a source given for the world
/// (tests, tools). Without either no advertisement is available and asking answers "not watched".
/// </summary>
public static class RewardedAds
{
    private sealed class Slot
    {
        public IRewardedAdSource? Source;
    }

    public static void Use(World world, IRewardedAdSource? source) => WorldSlot<Slot>.Of(world).Source = source;

    private static IRewardedAdSource? Source => WorldSlot<Slot>.Peek()?.Source;

    // Only a facade the boot made: asking Instance would make one.
    private static MediationManager? Facade => MediationManager.Exists() ? MediationManager.Instance : null;

    public static bool IsRewardAdsAvailable => Source is { } s ? s.IsRewardAdsAvailable : Facade?.IsRewardAdsAvailable ?? false;

    public static void ShowRewarded(Action<bool> callBack)
    {
        if (Source is { } s) s.ShowRewarded(callBack);
        else if (Facade is { } m) m.ShowRewarded(callBack);
        else callBack(false);
    }
}
