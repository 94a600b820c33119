/*
 * Assembles the Gameplay scene in code. Game.Setup registers Build under SceneIndex.Gameplay, so
 * loading that scene runs it. Light and interface come first, then the stage controller, which is
 * switched on last.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Builds the Gameplay scene: the stage loop's controllers, holders and light.</summary>
public static class GameplayScene
{
    /// <summary>
    /// Made once per process, so repeated builds of the scene share one prefab.
    /// </summary>
    private static readonly Prefab DeathSplash = EffectPrefabs.DeathSplash();

    public static void Build(Scene scene)
    {
        scene.ClearColor = new Color(0.04f, 0.05f, 0.10f);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathEx.Euler(55f, -35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.ShadowDistance = 30f;

        // Must precede HudBuilder.Build, which needs this manager's HUD transform and canvas.
        var ui = UIManager.Create();
        TutorialController.Create();
        new SceneObject(nameof(IngameOfferController)).AddComponent<IngameOfferController>();
        new SceneObject(nameof(AdsBreakController)).AddComponent<AdsBreakController>();
        HudBuilder.Build(ui.TfHud, ui.Canvas);
        new SceneObject(nameof(BackToHome)).AddComponent<BackToHome>();

        // The controller starts next frame, once its holders are set.
        var root = new SceneObject(nameof(GameplayController));
        // Inactive while its fields are filled; activating before the assignments below would
        // expose the controller without its holders or death effect.
        root.SetActive(false);
        var controller = root.AddComponent<GameplayController>();
        controller._levelParent = new SceneObject("LevelParent", root.Transform).Transform;
        controller._vfxHolder = new SceneObject("VfxHolder", root.Transform).Transform;
        controller._mobDieVFX = DeathSplash;
        root.Transform.Position = Vector3.Zero;
        root.SetActive(true);
    }
}
