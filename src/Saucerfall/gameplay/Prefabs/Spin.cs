/*
 * Each update advances an angle and a bob clock, then sets the local pose from them, bobbing
 * around the position stored on first enable.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Turns its object about local y at a steady rate and bobs it a little (decorations only).</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 90f;
    public float BobHeight;
    public float BobPeriod = 1.2f;

    private float _angle, _time;
    private Vector3 _rest;
    private bool _hasRest;

    protected override void OnEnable()
    {
        // A later enable may find the object mid-bob; storing that offset position would shift its
        // rest height.
        if (_hasRest) return;
        _rest = Transform.LocalPosition;
        _hasRest = true;
    }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        _angle = (_angle + DegreesPerSecond * dt) % 360f;
        _time = (_time + dt) % BobPeriod;
        Transform.LocalRotation = MathEx.Euler(0f, _angle, 0f);
        // With zero height, position is left alone; at defaults, 0.3 s gives the full BobHeight
        // upward.
        if (BobHeight != 0f)
            Transform.LocalPosition = _rest + new Vector3(0f, BobHeight * MathF.Sin(_time / BobPeriod * MathF.Tau), 0f);
    }
}
