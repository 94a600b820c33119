using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall.Bench;

/// <summary>
/// The stage HUD on its own: the booted Gameplay scene with its level switched off, every HUD
/// element showing (counters, gem and ticket boxes, the four countdowns, the offer button, the
/// next-stage button) and a hundred drop markers always in flight. <see cref="HudFrame"/> is
/// one frame of it (the widgets' updates, the markers' flights, the interface pass);
/// <see cref="HudInterfacePass"/> is the layout and draw-list pass alone.
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    private HeadlessHost _host = null!;
    private GameplayUIController _hud = null!;
    private UISystem _ui = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create("hud", 1f / 60f, 7);
        _host.WaitForBackgroundWork = true;
        var world = _host.World;
        Game.Setup(world);
        TutorialController.SkipAll(world, true);
        world.Scenes.LoadScene((int)SceneIndex.Loading);
        if (!_host.RunUntil(() => GameplayController.Instance?.IsPlaying == true, 120))
            throw new InvalidOperationException("The stage did not start.");
        var user = UserData.Instance!;
        user.Gem = 25;
        user.Ticket = 3;
        _hud = GameplayUIController.Instance!;
        // The HUD alone: the level's mobs and traps stop, the HUD keeps running.
        GameplayController.Instance!.SceneObject.SetActive(false);
        _hud.ShowBonusCounter(true, IngameOffer.None);
        _hud.ShowButtonOffer(IngameOffer.GateX2, 0, false, 1e6f, null);
        _hud.ShowBtnNextStage(true);
        _ui = UISystem.For(world);
        for (var i = 0; i < 600; i++) HudFrame(); // every list at its size
    }

    [Benchmark]
    public int HudFrame()
    {
        // Tops the flight up to a hundred markers, spread over the screen.
        while (_hud.Earns.Count < 100)
        {
            _n++;
            _hud.ShowDropEarned(1 + _n % 300, new Vector3((_n % 7) - 3, 0, (_n % 11) * 0.8f));
        }
        _host.RunFrame();
        return _hud.Earns.Count;
    }

    [Benchmark]
    public int HudInterfacePass()
    {
        _ui.Build();
        return _ui.DrawList.QuadCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchHost.Dispose(_host);
    }
}
