/*
 * Loads a level twice through SceneController: first from a registered prefab, then with something
 * that is no prefab at the same path. The controller reads the stage's resource path and swaps the
 * children of its parent transform, and a frame is run after each load before the old object is
 * checked.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Foundation;

public sealed class SceneControllerTests
{
    [Fact]
    public void LoadLevel_replaces_the_parent_children_with_the_stage_level_written_in_two_digits()
    {
        using var t = new TestHost();
        var made = 0;
        // The prefab is made away from the origin, so the later check for a zero position proves
        // that loading resets it.
        t.World.Resources.Register("Levels/Level01", new Prefab("Level", () =>
        {
            made++;
            return new SceneObject("Level") { Transform = { Position = new Vector3(5, 0, 5) } };
        }));
        var parent = new SceneObject("LevelParent").Transform;
        var old = new SceneObject("Old", parent);
        var controller = new SceneObject(nameof(SceneController)).AddComponent<SceneController>();
        controller._levelParent = parent;

        controller.LoadLevel();
        t.Host.RunFrame();

        Assert.True(old.IsDestroyed);
        Assert.Equal(1, made);
        Assert.Same(parent, controller.CurrentLevel!.Transform.Parent);
        Assert.Equal(Vector3.Zero, controller.CurrentLevel.Transform.Position);

        // No level object at the path: the old one is still cleared and a warning says why.
        t.World.Resources.Register("Levels/Level01", new object());
        var first = controller.CurrentLevel;
        controller.LoadLevel();
        t.Host.RunFrame();
        Assert.True(first.IsDestroyed);
        Assert.Null(controller.CurrentLevel);
        Assert.Contains(t.World.Log.Recent, e => e.Message.Contains("Levels/Level01", StringComparison.Ordinal));
    }
}
