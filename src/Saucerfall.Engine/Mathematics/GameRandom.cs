using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>Random numbers for game code, drawn from the random source of the world running on this thread.</summary>
public static class GameRandom
{
    private static SeededRandom R => World.RequireCurrent.Random;

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public static float Value => R.Value;

    /// <summary>A uniform float between min and max, both included.</summary>
    public static float Range(float min, float max) => R.Range(min, max);

    /// <summary>A uniform int in [min, maxExclusive); min when maxExclusive &lt;= min.</summary>
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);

    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;

    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;

    public static Vector3 OnUnitSphere => R.OnUnitSphere;
}
