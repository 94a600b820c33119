using Saucerfall.Engine;
using Saucerfall.Tests.Config;
using Saucerfall.Tests.Foundation;

namespace Saucerfall.Tests.PlayerData;

/// <summary>The player's data on a bare test host: the balance tables loaded, then a <see cref="UserData"/>.</summary>
internal static class UserDataKit
{
    /// <param name="init">Run <see cref="UserData.Init"/> (loads or writes the records) before answering.</param>
    public static UserData Create(TestHost t, bool init = true)
    {
        GameConfigTests.Load(t);
        var user = new SceneObject("UserData").AddComponent<UserData>();
        if (init) user.Init();
        return user;
    }

    /// <summary>The text of a save record as it is on disk.</summary>
    public static string Saved(TestHost t, string id) => File.ReadAllText(t.World.SaveFiles.PathOf(id));
}
