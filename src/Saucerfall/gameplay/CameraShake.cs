using System.Collections;
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Shakes the object it sits on around the local position it started at. Timed in real time,
/// so a shake runs at the same pace whatever the game's time scale.
/// </summary>
public sealed class CameraShake : ISingletonComponent<CameraShake>
{
    private Vector3 _originalPos;
    private float _timeAtCurrentFrame;
    private float _timeAtLastFrame;

    /// <summary>Real seconds between the last two frames.</summary>
    private float _fakeDelta;

    public Vector3 OriginalPosition => _originalPos;

    protected override void Start() => _originalPos = Transform.LocalPosition;

    protected override void Update()
    {
        _timeAtCurrentFrame = (float)World.Time.RealtimeSinceStartup;
        _fakeDelta = _timeAtCurrentFrame - _timeAtLastFrame;
        _timeAtLastFrame = _timeAtCurrentFrame;
    }

    /// <summary>Shakes by up to <paramref name="amount"/> for <paramref name="duration"/> real seconds, replacing any running shake.</summary>
    public void Shake(float duration, float amount)
    {
        StopAllRoutines();
        StartRoutine(DoShake(duration, amount));
    }

    private IEnumerator DoShake(float duration, float amount)
    {
        while (duration > 0)
        {
            Transform.LocalPosition = _originalPos + GameRandom.InsideUnitSphere * amount;
            yield return null;
            duration -= _fakeDelta;
        }
        Transform.LocalPosition = _originalPos;
    }
}
