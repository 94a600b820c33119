using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Builds the Gameplay scene: the stage loop's controllers and holders.</summary>
public static class GameplayScene
{
    public static void Build(Scene scene)
    {
        scene.ClearColor = new Color(0.04f, 0.05f, 0.10f);
        new SceneObject(nameof(UIManager)).AddComponent<UIManager>();
        new SceneObject(nameof(TutorialController)).AddComponent<TutorialController>();
        new SceneObject(nameof(IngameOfferController)).AddComponent<IngameOfferController>();
        new SceneObject(nameof(AdsBreakController)).AddComponent<AdsBreakController>();
    }
}
