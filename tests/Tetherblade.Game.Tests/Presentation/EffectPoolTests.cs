/*
 * Tests GameVFX from the building of its pools through handing out and playing copies to error
 * reports and the win salute. Most tests use Pools, which builds a GameVFX with chosen types and
 * sizes, while two instantiate the game's own GameVFX template. Time moves only when a test calls
 * scene.Step, and pending destruction and bursts depend on that. The last test measures
 * allocation, so the class is in the collection that runs alone.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation;
using static Tetherblade.Game.Presentation.GameVFX;
using static Tetherblade.Game.Tests.Presentation.PresentationFixture;

namespace Tetherblade.Game.Tests.Presentation;

[Collection(MeasurementCollection.Name)]
public class EffectPoolTests
{
    /// <summary>
    /// Every entry uses the red splash template whatever its type, so these tests tell pools apart
    /// by type and not by looks. The entries are set inside the build callback because the pools
    /// are made from that array.
    /// </summary>
    private static GameVFX Pools(Scene scene, params (VFXType type, int size)[] entries)
    {
        var template = Template(scene, "Prefabs/Effects/RedSplash");
        return GameFixture.Build(scene, "GameVFX", o =>
        {
            var vfx = o.AddComponent<GameVFX>();
            vfx.vfxInstances = Array.ConvertAll(entries, e => new VFXInstance { type = e.type, particleTemplate = template, poolSize = e.size });
        }).GetComponent<GameVFX>()!;
    }

    [Fact]
    public void Each_entry_gets_one_batch_of_inactive_top_level_copies_of_its_type()
    {
        var scene = SceneWithContent();
        var vfx = Pools(scene, (VFXType.RedSplash, 3), (VFXType.SpawnSmoke, 2), (VFXType.Death, 1));

        foreach (var (type, size) in new[] { (VFXType.RedSplash, 3), (VFXType.SpawnSmoke, 2), (VFXType.Death, 1) })
        {
            var pool = vfx.PoolOf(type)!;
            Assert.Equal(size, pool.Count);
            // Compares type, active flag and parent at once: each copy is of its entry's type,
            // switched off and without a parent.
            Assert.All(pool, i => Assert.Equal((type, false, (Transform?)null), (i.type, i.particle!.ActiveSelf, i.particle.Transform.Parent)));
            // Guards against several entries of the pool sharing one particle object.
            Assert.Equal(size, pool.Select(i => i.particle).Distinct().Count());
        }
        Assert.Null(vfx.PoolOf(VFXType.ShieldHit));
    }

    [Fact]
    public void The_ring_hands_out_the_copy_used_longest_ago_and_never_grows()
    {
        var scene = SceneWithContent();
        var vfx = Pools(scene, (VFXType.RedSplash, 3));

        // Seven requests to three copies go 0, 1, 2, 0, 1, 2, 0, so from the fourth on each equals
        // the one three places earlier. Nothing is given back in between: a copy still in use is
        // handed out again when its turn comes.
        var handed = Enumerable.Range(0, 7).Select(_ => vfx.GetVFX(VFXType.RedSplash)!).ToList();

        Assert.Equal(3, handed.Take(3).Distinct().Count());
        for (int i = 3; i < handed.Count; i++) Assert.Same(handed[i - 3], handed[i]);
        Assert.All(handed, i => Assert.True(i.particle!.ActiveSelf));
        Assert.Equal(3, vfx.PoolOf(VFXType.RedSplash)!.Count);
    }

    /// <summary>
    /// With two copies the ring goes first, next, then back to the first place, whose particle is
    /// gone by then and has to be made anew. The fourth request returns to the second copy, which
    /// shows that the replacement kept its place in the ring.
    /// </summary>
    [Fact]
    public void A_copy_that_destroyed_itself_is_replaced_and_never_handed_out()
    {
        var scene = SceneWithContent();
        var vfx = Pools(scene, (VFXType.Death, 2));
        var first = vfx.GetVFX(VFXType.Death)!;
        var gone = first.particle!;
        Engine.Component.Destroy(gone);

        // still pending this frame: already not to be handed out
        var next = vfx.GetVFX(VFXType.Death)!;
        var replacement = vfx.GetVFX(VFXType.Death)!;
        // Lets the pending destruction finish, so the checks below see the pool as it is
        // afterwards.
        scene.Step(1f / 60f);

        Assert.NotSame(gone, replacement.particle);
        Assert.False(replacement.particle!.IsDestroyed);
        Assert.True(replacement.particle.ActiveSelf);
        Assert.Equal(2, vfx.PoolOf(VFXType.Death)!.Count);
        Assert.DoesNotContain(vfx.PoolOf(VFXType.Death)!, i => i.particle!.IsDestroyed);
        Assert.Same(next, vfx.GetVFX(VFXType.Death));
    }

    /// <summary>
    /// All are unit vectors (0.36 + 0.64 = 1 for the last), since they are compared directly with
    /// the forward axis. Straight back is included because a half turn has no single shortest
    /// rotation.
    /// </summary>
    public static TheoryData<float, float, float> Directions => new()
    {
        { 0f, 0f, 1f },
        { 0f, 1f, 0f },
        { 1f, 0f, 0f },
        { 0f, 0f, -1f },
        { 0.6f, -0.8f, 0f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Playing_places_the_copy_turns_its_forward_axis_onto_the_direction_and_bursts_there(float x, float y, float z)
    {
        var scene = SceneWithContent();
        var vfx = Pools(scene, (VFXType.RedSplash, 2));
        var at = new Vector3(4f, 1f, -9f);
        var direction = new Vector3(x, y, z);

        var played = vfx.PlayVFX(VFXType.RedSplash, at, direction)!;

        var t = played.particle!.Transform;
        Assert.Equal(at, t.Position);
        AssertNear(direction, t.Forward);
        // The forward axis already points along +z at rest, so here the rotation must be exactly
        // the identity and not just close to it.
        if (direction == Vector3.UnitZ) Assert.Equal(Quaternion.Identity, t.LocalRotation);
        var burst = played.particle.GetComponent<ParticleEffect>()!;
        Assert.True(burst.IsPlaying);
        // No step has passed since the burst, so its particles must still lie within the burst
        // radius of the requested point; the small margin is for rounding.
        for (int i = 0; i < burst.ParticleCount; i++)
        {
            burst.GetParticle(i, out var p, out _, out _);
            Assert.InRange((p - at).Length(), 0f, burst.radius + 1e-4f);
        }
    }

    /// <summary>
    /// Each case gets a scene of its own, so its error count starts afresh and must come to exactly
    /// one.
    /// </summary>
    [Fact]
    public void Requests_that_cannot_be_served_report_an_error_and_play_nothing()
    {
        var missing = SceneWithContent();
        var vfx = Pools(missing, (VFXType.RedSplash, 2));
        Assert.Null(vfx.PlayVFX(VFXType.ShieldHit, Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(1, missing.Log.ErrorCount);

        var empty = SceneWithContent();
        // An entry of size 0 is a different case from a type with no entry: there is no copy to
        // hand out, and the request must return null instead of failing.
        vfx = Pools(empty, (VFXType.RedSplash, 0));
        Assert.Null(vfx.GetVFX(VFXType.RedSplash));
        Assert.Equal(1, empty.Log.ErrorCount);

        // a second entry of one type stops the building there: later entries get no pool
        var twice = SceneWithContent();
        vfx = Pools(twice, (VFXType.Death, 1), (VFXType.Death, 2), (VFXType.SpawnSmoke, 1));
        // The first entry's single copy remains; the second entry's two are not added to it.
        Assert.Single(vfx.PoolOf(VFXType.Death)!);
        Assert.Null(vfx.PoolOf(VFXType.SpawnSmoke));
        Assert.Equal(1, twice.Log.ErrorCount);
    }

    [Fact]
    public void The_game_content_pools_every_effect_type_with_a_burst_that_puts_itself_away()
    {
        var scene = SceneWithContent();
        var vfx = Template(scene, "Prefabs/Effects/GameVFX").Instantiate(scene).GetComponent<GameVFX>()!;

        foreach (var type in Enum.GetValues<VFXType>())
        {
            // Goes through the enum, so a new effect type without an entry in the game's template,
            // or with two, fails here.
            var entry = Assert.Single(vfx.vfxInstances, e => e.type == type);
            Assert.True(entry.poolSize > 0, $"{type} has no copies");
            var pool = vfx.PoolOf(type)!;
            Assert.Equal(entry.poolSize, pool.Count);
            var burst = pool.First().particle!.GetComponent<ParticleEffect>();
            Assert.True(burst is { deactivateWhenDone: true, count: > 0 }, $"{type} does not burst and return itself");
        }
        Assert.NotNull(vfx.winSaluteTemplate);

        // played copies go back to sleep on their own, ready to replay from the start
        var played = vfx.PlayVFX(VFXType.SpawnSmoke, Vector3.Zero, Vector3.UnitY)!;
        // Allows up to 180 steps of 1/60 s, or 3 seconds, and stops as soon as the copy switches
        // itself off.
        for (int i = 0; i < 180 && played.particle!.ActiveSelf; i++) scene.Step(1f / 60f);
        Assert.False(played.particle!.ActiveSelf);
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void Each_win_makes_a_new_salute_at_the_player_that_goes_with_the_level()
    {
        var scene = SceneWithContent();
        var data = AddGameData(scene);
        var level = AddLevel(scene, data);
        // The level is moved off the origin so that a world position mistaken for a local one
        // would show: the salute would stand at z 30 + 41 = 71 and not at 41.
        level.Transform.Position = new Vector3(0f, 0f, 30f);
        var vfx = Template(scene, "Prefabs/Effects/GameVFX").Instantiate(scene).GetComponent<GameVFX>()!;
        var at = new Vector3(2f, 0.5f, 41f);

        vfx.CreateWinSalute(at);
        // A second call at the same place must add another salute and not replay the first, hence
        // two children below.
        vfx.CreateWinSalute(at);

        Assert.Equal(2, level.Transform.ChildCount);
        for (int i = 0; i < 2; i++)
        {
            var salute = level.Transform.GetChild(i).SceneObject;
            Assert.Equal(at, salute.Transform.Position);
            Assert.True(salute.ActiveInHierarchy);
            // every burst starts over the player, not where the template stood
            var bursts = new List<ParticleEffect>();
            salute.GetComponentsInChildren(bursts);
            Assert.NotEmpty(bursts);
            // The bursts may be spread around the player, so they are only held to within 8 units
            // of the point.
            Assert.All(bursts, b => Assert.True(b.IsPlaying && (b.Transform.Position - at).Length() < 8f));
        }

        // The salutes are children of the level and must go with it. The step carries the
        // destruction out before the search.
        Engine.Component.Destroy(level.SceneObject);
        scene.Step(1f / 60f);
        Assert.Equal(0, scene.Log.ErrorCount);
        var live = new List<ParticleEffect>();
        // Inactive objects are searched too, so a salute left standing by itself would be found
        // even when switched off.
        scene.FindObjectsOfType(live, includeInactive: true);
        Assert.DoesNotContain(live, b => b.Transform.Root.Name == "WinSalute");
    }

    [Fact]
    public void Playing_pooled_effects_frame_after_frame_allocates_nothing()
    {
        var scene = SceneWithContent();
        var vfx = Pools(scene, (VFXType.RedSplash, 4), (VFXType.SpawnSmoke, 4));
        void Frame(int i)
        {
            vfx.PlayVFX(VFXType.RedSplash, new Vector3(i, 0f, 0f), Vector3.UnitZ);
            vfx.PlayVFX(VFXType.SpawnSmoke, new Vector3(0f, 0f, i), Vector3.UnitY);
            scene.Step(1f / 60f);
        }
        // Thirty frames take each ring of four round several times and get one-time allocations
        // out of the way before counting starts.
        for (int i = 0; i < 30; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame(i);

        // The limit is exactly zero bytes over 120 frames, so even one small allocation on the
        // path of playing or stepping fails the test.
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
