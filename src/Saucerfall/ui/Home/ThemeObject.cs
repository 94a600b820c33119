using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// One stage marker on the home planet: a small model of the stage's theme with a pin that
/// carries the stage number, the pin's glow telling done, in progress or locked.
/// </summary>
public sealed class ThemeObject : Component
{
    internal TextLabel _txtLevel = null!;
    internal Transform _check = null!;
    internal MeshRenderer _glowCheck = null!;
    /// <summary>In the order of <see cref="MapNodeStat"/>: done, in progress, locked.</summary>
    internal Material[] _glowMats = null!;

    /// <summary>The stage this marker was set up with (tests and tools read it).</summary>
    public int Level { get; private set; }

    public MapNodeStat State { get; private set; }

    public bool IsLabelShown => _txtLevel.SceneObject.ActiveSelf;

    private bool _labelled;

    public void Setup(int level, int curLevel)
    {
        Level = level;
        _txtLevel.Text = LevelText(level);
        var shown = _labelled = level > 0;
        _txtLevel.SceneObject.SetActive(shown);
        _check.SceneObject.SetActive(shown);
        State = level == curLevel ? MapNodeStat.Inprogress : level > curLevel ? MapNodeStat.Lock : MapNodeStat.Done;
        _glowCheck.SharedMaterial = _glowMats[(int)State];
    }

    // Labels are drawn over the scene: a marker on the far side of the planet hides its number.
    protected override void LateUpdate()
    {
        if (!_labelled || Camera.Main is not { } cam) return;
        var toCamera = Vector3.Normalize(cam.Transform.Position - Transform.Position);
        var facing = Vector3.Dot(Transform.Up, toCamera) > 0.2f;
        if (_txtLevel.Enabled != facing) _txtLevel.Enabled = facing;
    }

    // Markers are set up a node at a time while rolling: keep the few hundred stage numbers.
    private static readonly string[] Texts = new string[512];

    private static string LevelText(int level)
    {
        if ((uint)level >= Texts.Length) return level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Texts[level] ??= level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
