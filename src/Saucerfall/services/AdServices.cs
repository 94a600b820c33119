using Saucerfall;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// The advertisement services of one world: the mediation, banner-ad and consent services,
/// all served by the simulated network. Choose its settings with <see cref="Configure"/> before
/// the ad components start; otherwise the shipped settings, overridden by the data folder's copy.
/// </summary>
public static class AdServices
{
    private sealed class Slot
    {
        public SimulatedAdNetwork? Network;
        public string? SettingsFile;
        public AdNetworkSettings? Settings;
    }

    /// <summary>Uses these settings, or the shipped ones overridden by the data folder's copy and then by <paramref name="settingsFile"/>.</summary>
    public static void Configure(World world, AdNetworkSettings? settings = null, string? settingsFile = null)
    {
        var slot = WorldSlot<Slot>.Of(world);
        slot.Settings = settings;
        slot.SettingsFile = settingsFile;
        slot.Network = null;
    }

    public static SimulatedAdNetwork Network(World world)
    {
        var slot = WorldSlot<Slot>.Of(world);
        return slot.Network ??= new SimulatedAdNetwork(world, slot.Settings ?? AdNetworkSettings.Load(world.DataDirectory, slot.SettingsFile, world.Log));
    }

    public static IMediationService Mediation(World world) => Network(world);

    public static IBannerAdService BannerAds(World world) => Network(world);

    public static IConsentService Consent(World world) => Network(world);
}
