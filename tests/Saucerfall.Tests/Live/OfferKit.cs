using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall.Tests.Live;

/// <summary>
/// A booted stage whose simulated ad network always fills and never fails (unless a test says
/// so), with the popups driven through the real pointer path.
/// </summary>
internal sealed class OfferKit : IDisposable
{
    public const string Holder = "Canvas/PopupHolder/";
    public const string OfferClaim = Holder + "PopupIngameOffer/Content/BtnClaim";
    public const string OfferClose = Holder + "PopupIngameOffer/Content/BtnClose";
    public const string RewardClaim = Holder + "PopupReward/Content/BtnClaim";
    public const string CompleteNext = Holder + "PopupLevelComplete/Content/BtnStyle1/BtnNext";
    public const string CompleteX15 = Holder + "PopupLevelComplete/Content/BtnStyle1/BtnX15";
    public const string CompleteNotNow = Holder + "PopupLevelComplete/Content/BtnStyle1/BtnNotNow";

    public OfferKit(int seed = 7, Action<string>? beforeBoot = null)
    {
        Game = new BootedGame(seed, beforeBoot: beforeBoot);
        var settings = Network.Settings;
        settings.fillRate = 1;
        settings.loadFailureRate = 0;
        settings.showFailureRate = 0;
        settings.loadLatencySeconds = 0.5;
        Driver = new UIDriver(Game.Host);
        // Nothing comes by itself unless a test asks for it.
        Offers._isCounting = false;
        Breaks._isCounting = false;
        Assert.True(Host.RunUntil(() => Ads.IsRewardAdsAvailable, 30), "no rewarded advertisement loaded");
    }

    public BootedGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public World World => Game.World;
    public UIDriver Driver { get; }
    public SimulatedAdNetwork Network => AdServices.Network(World);
    public static MediationManager Ads => MediationManager.Instance!;
    public static IngameOfferController Offers => IngameOfferController.Instance!;
    public static AdsBreakController Breaks => AdsBreakController.Instance!;
    public static UIManager UI => UIManager.Instance!;
    public static UserData User => UserData.Instance!;

    public T Popup<T>() where T : Popup => (T)UI.ShowingPopups.Last(p => p is T);

    public bool IsShowing<T>() where T : Popup => UI.ShowingPopups.Any(p => p is T);

    /// <summary>
    /// Runs until the popup on top is <typeparamref name="T"/>, its show is over and nothing
    /// covers it (the collapsible banner a popup asks for may open its full-screen view first).
    /// </summary>
    public T WaitFor<T>(double seconds = 10) where T : Popup
    {
        Assert.True(Host.RunUntil(() => UI.ShowingPopups.Count > 0 && UI.ShowingPopups[^1] is T { InTransition: false } && Network.Showing == SimulatedAdKind.None, seconds),
            $"no {typeof(T).Name} on top; showing: {string.Join(", ", UI.ShowingPopups.Select(p => p.GetType().Name))}");
        return (T)UI.ShowingPopups[^1];
    }

    public void WaitNoPopup(double seconds = 10) =>
        Assert.True(Host.RunUntil(() => !UI.HasAnyPopupShowing, seconds), "popups still showing: " + string.Join(", ", UI.ShowingPopups.Select(p => p.GetType().Name)));

    /// <summary>Lines of one of the data folder's event logs.</summary>
    public string Events(string file)
    {
        var path = Path.Combine(World.DataDirectory, file);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    public void Dispose() => Game.Dispose();
}
