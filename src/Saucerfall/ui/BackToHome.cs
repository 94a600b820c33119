using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Esc during a stage goes to the home screen, the stage saved first; a popup on top takes Esc
/// for itself instead.
/// </summary>
public sealed class BackToHome : Component
{
    protected override void Update()
    {
        if (!World.Input.IsKeyPressed(Key.Escape) || UIManager.Instance?.HasAnyPopupShowing == true) return;
        if (GameplayController.Instance is not { } game || !World.Scenes.IsRegistered((int)SceneIndex.Home)) return;
        UserData.Instance?.SaveStageInfo();
        game.HandleGoHome();
    }
}
