using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Where rewarded advertisements come from, as the HUD's buttons see it.</summary>
public interface IRewardedAdSource
{
    bool IsRewardAdsAvailable { get; }

    /// <summary>Shows one; the callback says whether it was watched to the end (true: reward).</summary>
    void ShowRewarded(Action<bool> callBack);
}

/// <summary>
/// The one seam the HUD's buttons pay rewarded advertisements through. Until the ad facade is
/// wired in here, a world has no advertisement unless a source is given (tests, tools): none is
/// ever available and asking for one answers "not watched".
/// </summary>
public static class RewardedAds
{
    private sealed class Slot
    {
        public IRewardedAdSource? Source;
    }

    public static void Use(World world, IRewardedAdSource? source) => WorldSlot<Slot>.Of(world).Source = source;

    private static IRewardedAdSource? Source => WorldSlot<Slot>.Peek()?.Source;

    public static bool IsRewardAdsAvailable => Source?.IsRewardAdsAvailable ?? false;

    public static void ShowRewarded(Action<bool> callBack)
    {
        if (Source is { } s) s.ShowRewarded(callBack);
        else callBack(false);
    }
}
