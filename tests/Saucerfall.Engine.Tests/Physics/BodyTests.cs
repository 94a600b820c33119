/*
 * Tests how a Rigidbody answers forces, animated parts, constraints, teleports and being switched
 * off and on again. Each test builds a PhysicsScene, sets up objects, advances with Frames and
 * reads positions or velocities; one frame runs one step of 0.02 seconds, from which the expected
 * numbers follow. Later tests watch SimulationBodyCount to show that switched-off bodies are
 * pooled and can be reserved ahead. Exact comparisons stand where nothing may move at all, and
 * AssertNear where rounding is expected.
 */
using System.Numerics;

namespace Saucerfall.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Mass, start velocity and target velocity. The masses run from 0.2 to 50, so an acceleration
    /// wrongly divided by mass would miss the target.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3> Steering => new()
    {
        { 1f, Vector3.Zero, new Vector3(3f, 0f, 4f) },
        { 0.2f, new Vector3(1f, 2f, 3f), new Vector3(-2f, 0f, 5f) },
        { 50f, new Vector3(5f, 0f, 0f), new Vector3(0f, -1f, -1f) },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void An_acceleration_of_target_minus_velocity_over_dt_reaches_the_target_in_one_step_whatever_the_mass(
        float mass, Vector3 start, Vector3 target)
    {
        using var s = new PhysicsScene();
        var (ball, body, _) = s.Ball("mob", Vector3.Zero);
        body.Mass = mass;
        body.Velocity = start;
        var before = ball.Transform.Position;

        // In the first case (3, 0, 4) / 0.02 gives (150, 0, 200), and one step of 0.02 turns it
        // back into (3, 0, 4).
        body.AddAcceleration((target - body.Velocity) / PhysicsScene.Step);
        s.Frames(1);

        AssertNear(target, body.Velocity, 1e-4f);
        // The move uses the new velocity for the whole step, so velocity is updated before
        // position; averaging start and target would end elsewhere.
        AssertNear(before + target * PhysicsScene.Step, ball.Transform.Position, 1e-5f);

        s.Frames(1); // the acceleration was used up by that step
        AssertNear(target, body.Velocity, 1e-4f);
    }

    [Fact]
    public void Force_divides_by_mass_and_gravity_applies_only_when_used()
    {
        using var s = new PhysicsScene();
        var (_, heavy, _) = s.Ball("heavy", new Vector3(0f, 0f, 0f));
        var (_, light, _) = s.Ball("light", new Vector3(5f, 0f, 0f));
        var (_, falling, _) = s.Ball("falling", new Vector3(10f, 0f, 0f));
        heavy.Mass = 4f;
        falling.UseGravity = true;

        heavy.AddForce(new Vector3(8f, 0f, 0f));
        light.AddForce(new Vector3(8f, 0f, 0f));
        s.Frames(1);

        // The same force of 8 gives 8 / 4 · 0.02 = 0.04 for the heavy ball and 0.16 for the light
        // one, whose mass is left at its default.
        Assert.Equal(8f / 4f * PhysicsScene.Step, heavy.Velocity.X, 5);
        Assert.Equal(8f * PhysicsScene.Step, light.Velocity.X, 5);
        Assert.Equal(0f, light.Velocity.Y);
        Assert.Equal(-9.81f * PhysicsScene.Step, falling.Velocity.Y, 4);
    }

    /// <summary>
    /// The text picks the setup as well as naming the case: the first kind gets no Rigidbody, the
    /// other two a kinematic one, and only the last moves through MovePosition.
    /// </summary>
    [Theory]
    [InlineData("collider without body")]
    [InlineData("kinematic body following its transform")]
    [InlineData("kinematic body moved with MovePosition")]
    public void An_animated_part_pushes_a_dynamic_body_ahead_of_it(string kind)
    {
        using var s = new PhysicsScene();
        var (paddle, _) = s.Part<BoxCollider>("paddle", new Vector3(-1f, 0f, 0f));
        paddle.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f, 1f, 1f);
        var animate = paddle.AddComponent<Animate>();
        animate.Velocity = new Vector3(1f, 0f, 0f);
        if (kind != "collider without body")
        {
            paddle.AddComponent<Rigidbody>().IsKinematic = true;
            animate.UseMovePosition = kind.EndsWith("MovePosition", StringComparison.Ordinal);
        }
        var (ball, body, _) = s.Ball("mob", Vector3.Zero);
        var log = ball.AddComponent<ContactLog>();

        s.Frames(100); // the paddle travels from -1 to +1

        var paddleX = paddle.Transform.Position.X;
        // 100 steps of 0.02 at speed 1 cover 2 units, from -1 to +1; a MovePosition target that is
        // one step late gives 0.98.
        Assert.InRange(paddleX, 0.97f, 1.01f); // a MovePosition target lands in the step after it is set
        // Half the paddle's thickness is 0.1 and the ball's radius 0.25, so touching centres are
        // 0.35 apart; 0.03 is allowed for overlap.
        Assert.True(ball.Transform.Position.X >= paddleX + 0.1f + 0.25f - 0.03f,
            $"ball at {ball.Transform.Position.X} should be in front of the paddle at {paddleX}");
        Assert.True(body.Velocity.X > 0.9f, $"ball velocity {body.Velocity}");
        Assert.Single(log.CollisionEnters); // pushed all the way: one contact
    }

    [Fact]
    public void A_turning_part_sweeps_a_body_aside()
    {
        using var s = new PhysicsScene();
        var (arm, box) = s.Part<BoxCollider>("arm", Vector3.Zero);
        box.Size = new Vector3(2f, 0.5f, 0.2f);
        arm.AddComponent<Animate>().DegreesPerSecond = 90f; // +x turns towards -z
        // The ball lies about 0.86 from the pivot, within the arm's half length of 1, and some 36
        // degrees round. In 40 frames the arm turns 72 degrees, so it must sweep through this
        // spot.
        var (ball, _, _) = s.Ball("mob", new Vector3(0.7f, 0f, -0.5f));
        var log = ball.AddComponent<ContactLog>();

        s.Frames(40);

        Assert.NotEmpty(log.CollisionEnters);
        Assert.True(ball.Transform.Position.Z < -0.8f, $"ball at {ball.Transform.Position} should be swept towards -z");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Freezing_the_height_holds_it_against_gravity_acceleration_and_pushes_until_released(bool setWhileSwitchedOff)
    {
        using var s = new PhysicsScene();
        var (paddle, box) = s.Part<BoxCollider>("paddle", new Vector3(-1f, 0.8f, 0f));
        box.Size = new Vector3(0.2f, 1f, 1f);
        // The paddle rises as it advances, so its contact also pushes upwards and tests the freeze
        // from a third side.
        paddle.AddComponent<Animate>().Velocity = new Vector3(1f, 0.5f, 0f);
        var (ball, body, _) = s.Ball("mob", new Vector3(0f, 1f, 0f));
        body.UseGravity = true;
        if (setWhileSwitchedOff) ball.SetActive(false); // a pooled template carries the setting into its new body
        body.FreezePositionY = true;
        ball.SetActive(true);

        for (var i = 0; i < 60; i++)
        {
            // Given anew each frame because a step uses an acceleration up. Together with gravity
            // it leaves a net pull of about 4.8 downwards.
            body.AddAcceleration(new Vector3(0f, 5f, 0f));
            s.Frames(1);
            // Compared exactly, so a solver that lets the height slip and then corrects it would
            // fail.
            Assert.Equal(1f, ball.Transform.Position.Y);
        }
        Assert.True(ball.Transform.Position.X > 0.2f, $"the paddle should have pushed the ball, at {ball.Transform.Position}");
        Assert.Equal(BodyConstraints.FreezePositionY, body.Constraints);

        body.FreezePositionY = false;
        // Half a second of free fall is over a unit, far past the 0.2 asked for below.
        s.Frames(25);
        Assert.True(ball.Transform.Position.Y < 0.8f, $"released, the ball should fall: {ball.Transform.Position}");
    }

    [Fact]
    public void Moving_the_transform_from_code_teleports_a_dynamic_body()
    {
        using var s = new PhysicsScene();
        var (ball, body, _) = s.Ball("mob", Vector3.Zero);
        body.Velocity = new Vector3(1f, 0f, 0f);
        s.Frames(5);

        ball.Transform.Position = new Vector3(10f, 2f, 3f);
        s.Frames(1);

        // The step after the teleport starts from the new place with the old velocity: x is 10 + 1
        // · 0.02. A body written back from its former position would undo the move.
        AssertNear(new Vector3(10f + PhysicsScene.Step, 2f, 3f), body.Position, 1e-4f);
        AssertNear(new Vector3(1f, 0f, 0f), body.Velocity, 1e-5f);
    }

    [Fact]
    public void A_pooled_body_comes_back_at_rest_where_it_is_placed()
    {
        using var s = new PhysicsScene();
        var (ball, body, _) = s.Ball("mob", Vector3.Zero);
        body.Velocity = new Vector3(3f, 0f, 0f);
        s.Frames(3);

        ball.SetActive(false);
        Assert.Equal(0, s.Physics.BodyCount);
        Assert.Equal(1, s.Physics.SimulationBodyCount); // only the simulation's built-in anchor is left
        // Placed while switched off, so the body has to take its start from the transform when it
        // comes back, and the velocity of 3 must be gone.
        ball.Transform.Position = new Vector3(-4f, 0f, 0f);
        ball.SetActive(true);
        s.Frames(1);

        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(-4f, 0f, 0f), ball.Transform.Position);
    }

    [Fact]
    public void Bodies_reserved_ahead_serve_first_switch_ons_without_building_and_move_as_built_ones_do()
    {
        // Runs one scenario with or without a reserve and returns where the mover ends, so both
        // runs can be compared. The out value sums the bytes allocated by three switch-ons.
        Vector3 Run(bool reserve, out long firstOnBytes)
        {
            using var s = new PhysicsScene();
            if (reserve) s.Physics.ReserveBodies(4);
            Assert.Equal(1, s.Physics.SimulationBodyCount); // spares are not in use
            var later = new List<SceneObject>();
            for (var i = 0; i < 4; i++)
            {
                var o = SceneObject.Create("mob" + i, null, new Vector3(2f * i, 0f, 0f));
                // Switched off before the Rigidbody is added, so the body is first needed at
                // SetActive(true), the call being measured.
                o.SetActive(false);
                o.AddComponent<Rigidbody>().UseGravity = false;
                later.Add(o);
            }
            // One switched on first, so the code on the way has run; then one a frame, as mobs come.
            later[0].SetActive(true);
            s.Frames(1);
            firstOnBytes = 0;
            foreach (var o in later.Skip(1))
            {
                // The counter covers this thread and is read right around the switch-on; the frame
                // that follows is left out of the sum.
                var before = GC.GetAllocatedBytesForCurrentThread();
                o.SetActive(true);
                firstOnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                s.Frames(1);
            }
            // Four mobs and the built-in anchor.
            Assert.Equal(5, s.Physics.SimulationBodyCount);

            var (_, body, _) = s.Ball("mover", new Vector3(0f, 0f, -3f));
            body.Velocity = new Vector3(0f, 0f, 2f);
            body.AddForce(new Vector3(1f, 0f, 0f));
            s.Frames(40);
            return body.Position;
        }

        var built = Run(reserve: false, out var builtBytes);
        var reserved = Run(reserve: true, out var reservedBytes);
        Assert.True(builtBytes > 0, "without a reserve the first switch-ons build their bodies");
        Assert.Equal(0, reservedBytes);
        // Equality is exact: a reserved body must not carry any setting that changes the motion in
        // even the last digit.
        Assert.Equal(built, reserved);
    }

    [Fact]
    public void Switched_off_bodies_are_reused_and_a_spare_one_neither_moves_nor_touches_anything()
    {
        using var s = new PhysicsScene();
        var (mob, body, _) = s.Ball("mob", Vector3.Zero);
        body.UseGravity = true;
        body.Velocity = new Vector3(2f, 0f, 0f);
        s.Frames(3);
        // Taken while the mob is on, and compared after 20 rounds that also end with it on. A body
        // left behind per round would raise it by 20.
        var inUse = s.Physics.SimulationBodyCount;

        // Pooled objects come and go: the simulation does not grow with them.
        for (var i = 0; i < 20; i++)
        {
            mob.SetActive(false);
            s.Frames(1);
            mob.SetActive(true);
            s.Frames(1);
        }
        Assert.Equal(inUse, s.Physics.SimulationBodyCount);

        // The falling body's simulation body now carries a fixed part: no fall, no drift.
        body.UseGravity = false;
        // Parks the mob at the origin, which is where the probe passes later on.
        mob.Transform.Position = Vector3.Zero;
        s.Frames(1);
        mob.SetActive(false);
        var (wall, _) = s.Part<BoxCollider>("wall", new Vector3(5f, 0f, 0f));
        s.Frames(10);
        Assert.Equal(new Vector3(5f, 0f, 0f), wall.Transform.Position);

        // Nothing meets the place where the switched-off mob was.
        wall.SetActive(false);
        // At speed 2 for 50 frames the probe travels from z = -1 to z = 1, straight through the
        // parked mob's place.
        var (probe, probeBody, _) = s.Ball("probe", new Vector3(0f, 0f, -1f));
        var log = probe.AddComponent<ContactLog>();
        probeBody.Velocity = new Vector3(0f, 0f, 2f);
        s.Frames(50);
        Assert.Empty(log.CollisionEnters);
        Assert.Empty(log.TriggerEnters);
    }

    /// <summary>
    /// Compares by distance, so the tolerance holds for the whole vector and not per axis. A NaN in
    /// either vector fails, since its comparison is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
