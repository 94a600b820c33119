/*
 * Checks how mobs look: their size on screen, their order of height, and the flash and nudge after
 * a hit. Unlike mobs released through the fixture, these are built straight from MobPrefab, given
 * a kind and activated without Spawned, so no lane moves them and they stay where the test puts
 * them. The fixture still supplies the world, the config and the frames that must run before walk
 * meshes and nudges show.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Mobs;

public class MobLookTests
{
    public static TheoryData<int> MapIds => new() { 1, 2, 3, 4, 5 };

    /// <summary>Height of a mob's drawn model, feet to top, in the world.</summary>
    private static float DrawnHeight(MobBase mob)
    {
        var b = mob.Renderer.Bounds;
        return b.Size.Y;
    }

    [Theory]
    [MemberData(nameof(MapIds))]
    public void Every_kind_stands_at_least_twenty_pixels_tall_at_mid_lane_in_the_portrait_window(int mapId)
    {
        using var f = new MobFixture();
        // Set before the rig goes live, because the rig fits itself to the screen size it finds.
        RenderRegistry.For(f.World).SetScreenSize(540, 960);
        var root = LevelBuilder.Build(LevelData.Load(mapId));
        var level = root.GetComponent<LevelController>()!;
        // Called by hand since the level itself does not go live; the lane points read from
        // _pathBase below depend on it.
        level.CreateBasePath();
        var rig = root.GetComponentInChildren<LevelCamera>(includeInactive: true)!;
        // Only the camera rig goes live: it fits itself to the screen as it does in the level.
        rig.Transform.SetParent(null);
        var camera = rig.Camera!;

        var mid = level._pathBase[level._pathBase.Count / 2];
        // The direction from the lane's first point to its last, so in a bend it only approximates
        // the way a walking mob would face.
        var facing = MathEx.LookRotation(level._pathBase[^1] - level._pathBase[0]);
        var mobs = new List<MobBase>();
        foreach (var kind in Enum.GetValues<MobTypeID>())
        {
            // Standing on its lane, as a mob walks once the flight from the spawner is over.
            var mob = MobPrefab.Build().GetComponent<MobBase>()!;
            mob.SetMobType(f.Config.GetMobType(kind));
            mob.Transform.Position = mid;
            mob.Visual.Rotation = facing;
            mob.SceneObject.SetActive(true);
            mobs.Add(mob);
        }
        f.Host.RunFrames(2);

        foreach (var mob in mobs)
        {
            var feet = mob.Transform.Position;
            var top = feet + new Vector3(0, DrawnHeight(mob), 0);
            // Projects the feet and a point one model height straight above them, then takes the
            // vertical distance on screen. A camera looking down foreshortens this, so it is less
            // than the height seen side on.
            var pixels = MathF.Abs(camera.WorldToScreenPoint(top).Y - camera.WorldToScreenPoint(feet).Y);
            Assert.True(pixels >= 20f, $"map {mapId}: {mob.MobType!.id} is {pixels:0.0} px tall at mid-lane");
        }
    }

    [Fact]
    public void Each_kind_is_drawn_taller_than_the_one_before_it()
    {
        using var f = new MobFixture();
        var mobs = new List<(MobTypeID, MobBase)>();
        // Enum.GetValues returns the kinds in order of value, so neighbours in the list are
        // successive kinds. The gem kind stands outside this ranking.
        foreach (var kind in Enum.GetValues<MobTypeID>().Where(k => k != MobTypeID.TypeGem))
        {
            var mob = MobPrefab.Build().GetComponent<MobBase>()!;
            mob.SetMobType(f.Config.GetMobType(kind));
            mob.SceneObject.SetActive(true);
            mobs.Add((kind, mob));
        }
        f.Host.RunFrames(2); // the walk cycles show their kinds' frames
        var heights = mobs.Select(m => (m.Item1, DrawnHeight(m.Item2))).ToList();
        // Makes sure the heights were measured on walk frames and not on a mesh left over from the
        // build.
        Assert.All(mobs, m => Assert.Same(m.Item2.WalkAnimator!.CurrentMesh, m.Item2.Renderer.Mesh));
        var text = string.Join(", ", heights.Select(h => $"{h.Item1} {h.Item2:0.000}"));
        for (var i = 1; i < heights.Count; i++)
            Assert.True(heights[i].Item2 > heights[i - 1].Item2, text);
    }

    [Fact]
    public void A_hit_flashes_the_mob_and_knocks_its_model_back_then_both_settle_while_the_body_stays_put()
    {
        using var f = new MobFixture();
        var mob = MobPrefab.Build().GetComponent<MobBase>()!;
        mob.SetMobType(f.Config.GetMobType(MobTypeID.Type5)); // 3 hit points
        mob.Transform.Position = new Vector3(1f, 0f, 2f);
        mob.SceneObject.SetActive(true);
        f.Host.RunFrames(1);
        // The nudge moves this parent of the renderer. The root and the collider are recorded
        // separately to show that physics never sees the knock.
        var model = mob.Renderer.Transform.Parent!;
        var body = mob.Transform.Position;
        var collider = mob.Collider.Transform.Position;

        mob.Hit(1f);
        Assert.Equal(2, mob.Renderer.SharedMaterials.Length);
        // Stops partway through the nudge, while the offset is still large enough to measure.
        f.Host.RunFor(MobBase.NUDGE_TIME * 0.4);
        // Knocked back (the model faces +z) and up, the flash still on.
        Assert.True(model.LocalPosition.Z < -0.05f && model.LocalPosition.Y > 0.02f, $"model at {model.LocalPosition}");
        Assert.True(mob.IsFlashing);

        f.Host.RunFor(0.4);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.Single(mob.Renderer.SharedMaterials);
        Assert.False(mob.IsNudged);
        Assert.Equal(body, mob.Transform.Position);
        Assert.Equal(collider, mob.Collider.Transform.Position);

        // A new life starts at home even if the last one ended mid-nudge.
        mob.Hit(1f);
        f.Host.RunFrames(2);
        Assert.NotEqual(Vector3.Zero, model.LocalPosition);
        // Two hits of 1 leave the mob alive with 1 of 3 points, in mid-nudge. No frame follows, so
        // SetMobType alone must clear both the offset and the flash.
        mob.SetMobType(f.Config.GetMobType(MobTypeID.Type5));
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.Single(mob.Renderer.SharedMaterials);
    }
}
