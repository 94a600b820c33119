using System.Diagnostics;
using Saucerfall.Engine;

namespace Saucerfall.Tests;

public class BootTests
{
    [Fact]
    public void The_loading_scene_boots_the_services_and_opens_the_gameplay_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-boot-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(dir);
        Game.Setup(host.World);
        host.World.Scenes.LoadScene((int)SceneIndex.Loading);
        var watch = Stopwatch.StartNew();
        // Fetches finish on worker threads in real time; keep frames coming until they land.
        while (host.World.Scenes.ActiveScene.BuildIndex != (int)SceneIndex.Gameplay && watch.Elapsed < TimeSpan.FromSeconds(20))
            host.RunFrame();
        var log = string.Join("\n", host.World.Log.Recent.Select(e => e.Message));
        Assert.True(GameManager.Instance!.IsBooted, log);
        Assert.True(GameConfig.Instance!.IsReady);
        Assert.True(UserData.Instance!.IsReady);
        Assert.Equal((int)SceneIndex.Gameplay, host.World.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(UIManager.Instance);
    }
}
