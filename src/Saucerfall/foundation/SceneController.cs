using System.Globalization;
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Loads a level object by stage number under a parent of its own. Nothing in the boot or the
/// stage loop calls it (the Gameplay scene loads its level by map); tools may.
/// </summary>
public sealed class SceneController : ISingletonComponent<SceneController>
{
    internal Transform _levelParent = null!;
    internal SceneObject? _currentLevel;

    public SceneObject? CurrentLevel => _currentLevel;

    public void LoadLevel()
    {
        for (var i = _levelParent.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(_levelParent.GetChild(i).SceneObject);
        _currentLevel = null;
        var path = "Levels/Level" + (UserData.Instance?.CurrentLevel ?? 1).ToString("00", CultureInfo.InvariantCulture);
        var template = Resources.Load<Prefab>(path);
        if (template is null)
        {
            World.Log.Warning($"No level object at \"{path}\".");
            return;
        }
        _currentLevel = template.Instantiate(Vector3.Zero, Quaternion.Identity, _levelParent);
    }
}
