using System.Numerics;

namespace Saucerfall.Tests.Traps;

/// <summary>The built models: every trap's moving pieces reach mobs standing on any lane in front of it.</summary>
public class SweepTests
{
    private static readonly float[] SideLanes = { 0.8f, 2.4f, 4.0f };
    private static readonly float[] PathLanes = { -1.6f, 0f, 1.6f };

    [Theory]
    [MemberData(nameof(TrapFixture.AllKinds), MemberType = typeof(TrapFixture))]
    public void Hits_mobs_on_every_lane_it_covers_and_none_beside_it(TrapName kind)
    {
        using var f = new TrapFixture();
        // Mobs that die of one hit, so the tesla moves on from each target to the next.
        f.User.CurrentStageInfo.level = 1;
        var onPath = kind is TrapName.TrapSpike or TrapName.TrapSpikeLine;
        var slot = new LevelData.TrapSlotData { kind = kind, speed = 1f, damingDuration = 0.5f, detectRange = 4.5f, aoeRadius = 0.5f };
        var trap = TrapPrefabs.Build(slot);
        trap.SetSpeedScale(1f);
        Assert.Equal(kind, trap.TrapName);

        var lanes = onPath ? PathLanes : SideLanes;
        var mobs = new List<MobBase>();
        foreach (var z in lanes)
            foreach (var x in new[] { -0.3f, 0.3f })
            {
                var mob = f.Mob(new Vector3(x, 0, z), MobTypeID.Type1);
                mobs.Add(mob);
            }
        var aside = f.Mob(new Vector3(7f, 0, lanes[1]), MobTypeID.Type1);
        var asideHp = aside.Hp;

        f.RunFor(8);
        foreach (var mob in mobs)
        {
            Assert.True(mob.IsDead, $"{kind} never hit the mob at {mob.Transform.Position}");
            // The kill is credited to the kind, whichever piece of it struck.
            Assert.Equal(kind, mob.LastHitBy);
            Assert.Equal(1, mob.HitsTaken);
        }
        Assert.False(aside.IsDead);
        Assert.Equal(asideHp, aside.Hp);
    }
}
