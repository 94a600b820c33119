using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall.Tests;

/// <summary>The balance tables and the player's records in a bare headless world, without the boot scene.</summary>
internal static class DataLayer
{
    /// <param name="tables">Remote tables to replace, by key, as JSON text.</param>
    public static (GameConfig config, UserData user) Load(World world, IReadOnlyDictionary<string, string>? tables = null)
    {
        VT_RemoteConfig.Register(world);
        Assert.NotNull(CloudServiceManager.Instance);
        if (tables is not null)
            foreach (var (key, json) in tables) world.Preferences.SetString(key, json);

        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        config.Init();
        config.LoadData();
        Assert.True(config.IsReady, "the balance tables did not load");
        var user = new SceneObject("UserData").AddComponent<UserData>();
        user.LoadStageInfo();
        user.LoadGlobalUpgradeInfo();
        return (config, user);
    }
}
