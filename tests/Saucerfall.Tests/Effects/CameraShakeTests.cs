/*
 * Checks that a shake moves its object within the given strength, ends on time and puts it back
 * exactly where it began. The constructor places the object and runs one frame before any test
 * body, because the component takes its home position in Start. The tests then step the host and
 * measure the distance from that home.
 */
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Tests.Foundation;

namespace Saucerfall.Tests.Effects;

public sealed class CameraShakeTests : IDisposable
{
    private static readonly Vector3 Home = new(1, 2, -15);
    private readonly TestHost _t = new();
    private readonly CameraShake _shake;

    public CameraShakeTests()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.LocalPosition = Home;
        _shake = camera.AddComponent<CameraShake>();
        _t.Host.RunFrame(); // Start takes the home position
    }

    public void Dispose() => _t.Dispose();

    private float Offset => Vector3.Distance(_shake.Transform.LocalPosition, Home);

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // paused game
    [InlineData(3f)]
    public void A_shake_lasts_its_duration_in_real_time_and_ends_at_home(float timeScale)
    {
        // With a scale of 0 scaled time stands still, so the shake can only end if it counts real
        // time. At 3 a scaled shake would end too early.
        _t.World.Time.TimeScale = timeScale;
        var started = _t.World.Time.RealtimeSinceStartup;
        _shake.Shake(0.5f, 0.3f);

        var offsets = new List<float>();
        Assert.True(_t.Host.RunUntil(() =>
        {
            offsets.Add(Offset);
            return Offset == 0f;
        }, 2.0));

        var took = _t.World.Time.RealtimeSinceStartup - started;
        // The end is seen only at a frame boundary, so up to three frames over are accepted, but
        // nothing under the full half second.
        Assert.InRange(took, 0.5, 0.5 + 3 * _t.Host.FrameDelta);
        Assert.Equal(Home, _shake.Transform.LocalPosition);
        Assert.All(offsets, o => Assert.InRange(o, 0f, 0.3f + 1e-5f));
        Assert.True(offsets.Count(o => o > 0.01f) > offsets.Count / 2, "the object hardly moved");

        _t.Host.RunFor(0.5);
        Assert.Equal(Home, _shake.Transform.LocalPosition);
    }

    [Fact]
    public void A_second_shake_replaces_the_first_and_ends_at_home()
    {
        // The first shake is far longer and stronger than the second, so anything left of it would
        // break the limits checked below.
        _shake.Shake(10f, 1f);
        _t.Host.RunFrames(5);
        var mid = _shake.Transform.LocalPosition;
        Assert.NotEqual(Home, mid);

        _shake.Shake(0.25f, 0.05f);
        // No step back home in between: the new shake starts from where the old one left it.
        Assert.NotEqual(Home, _shake.Transform.LocalPosition);
        _t.Host.RunFor(0.1);
        Assert.InRange(Offset, 0f, 0.05f + 1e-5f); // only the second one moves it now

        // That makes 0.35 seconds since the second call, past its duration of 0.25.
        _t.Host.RunFor(0.25);
        Assert.Equal(Home, _shake.Transform.LocalPosition);
        _t.Host.RunFor(1.0); // the first shake's ten seconds do not come back
        Assert.Equal(Home, _shake.Transform.LocalPosition);
    }
}
