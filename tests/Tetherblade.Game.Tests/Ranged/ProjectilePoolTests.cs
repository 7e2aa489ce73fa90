/*
 * Checks that pooled projectiles, with their model, impact and muzzle-flash objects, belong to the
 * running level and are destroyed with it. One test puts a shooter beside a prepared level and
 * destroys that level; the other plays a session until an enemy fires, then loses and restarts it.
 * Both collect the projectiles into a list before the level goes, because those references are
 * what the final checks inspect.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Level;
using Tetherblade.Game.Tests.Level;
using Tetherblade.Game.Tests.Presentation;

namespace Tetherblade.Game.Tests.Ranged;

public class ProjectilePoolTests
{
    /// <summary>Every object a projectile brought into play: itself, its model and its impact and muzzle-flash copies.</summary>
    private static IEnumerable<SceneObject> Parts(WeaponProjectile p)
    {
        yield return p.SceneObject;
        if (p.Model != null) yield return p.Model;
        if (p.Impact != null) yield return p.Impact;
        if (p.MuzzleFlash != null) yield return p.MuzzleFlash;
    }

    private static void AssertUnderLevel(WeaponProjectile p, Transform level)
    {
        // The model travels with its projectile and so hangs under it, while the impact and flash
        // are siblings that need not follow the flight. A null model, impact or flash fails here,
        // whereas Parts skips it.
        Assert.Same(level, p.Transform.Parent);
        Assert.Same(p.Transform, p.Model!.Transform.Parent);
        Assert.Same(level, p.Impact!.Transform.Parent);
        Assert.Same(level, p.MuzzleFlash!.Transform.Parent);
    }

    [Fact]
    public void Projectiles_and_their_effect_copies_hang_under_the_level_and_are_destroyed_with_it()
    {
        var rig = new RangedRig();
        var data = PresentationFixture.AddGameData(rig.Scene);
        var level = PresentationFixture.AddLevel(rig.Scene, data);
        // the shooter itself stands outside the level: the ring follows the level, not its weapon
        var weapon = rig.Shooter(new[] { new Vector3(0f, 0.5f, 0.6f) }, poolSize: 4, speed: 20);
        rig.Wall(new Vector3(0f, 0.5f, 4f), new Vector3(4f, 2f, 0.5f));
        var ring = weapon.Pool.ToList();
        Assert.Equal(4, ring.Count);
        Assert.All(ring, p => AssertUnderLevel(p, level.Transform));

        // flights, impacts and recalls leave every part where it was hung
        for (int i = 0; i < 10; i++) { weapon.Shoot(); rig.Step(4); }
        // Ten shots from four projectiles force reuse. The wall is about 3.15 units from the
        // barrel, roughly 10 frames at speed 20, so the 40 frames run leave time for hits.
        Assert.Contains(ring, p => p.Impact!.ActiveSelf);
        Assert.All(ring, p => AssertUnderLevel(p, level.Transform));

        Component.Destroy(level.SceneObject);
        rig.Step();

        Assert.All(ring.SelectMany(Parts), o => Assert.True(o.IsDestroyed, $"{o.Name} outlived its level"));
    }

    /// <summary>The ranged weapons of the enemies under a level, found through the enemies, not through where their shots hang.</summary>
    private static List<Weapon> WeaponsOf(LevelController level)
    {
        var weapons = new List<Weapon>();
        // Inactive objects are included, so enemies that are not enabled at the moment still
        // contribute their weapons.
        level.SceneObject.GetComponentsInChildren(weapons, includeInactive: true);
        return weapons;
    }

    [Fact]
    public void Nothing_a_shooting_level_fired_outlives_a_restart_of_it()
    {
        var (s, _) = LevelPlaythroughTests.Session(4);
        var first = s.Data.CurrentLevel!;
        bool fired = false;
        for (int f = 0; f < 60 * 40 && !fired; f++)
        {
            s.Step();
            // Weapons are looked up again each frame, so those that join the level during play are
            // noticed.
            foreach (var w in WeaponsOf(first))
                foreach (var p in w.Pool)
                    fired |= p.SceneObject.ActiveSelf;
        }
        Assert.True(fired, "no enemy shot within 40 s");
        var shots = WeaponsOf(first).SelectMany(w => w.Pool).ToList();
        Assert.NotEmpty(shots);
        Assert.All(shots, p => AssertUnderLevel(p, first.Transform));

        // The restart goes through the lose screen: losing, a frame, a tap on the screen, then two
        // frames before the new level is read.
        s.Core.LevelLose();
        s.Step();
        s.Tap(s.UI.loseScreen!);
        s.Step(2);

        var second = s.Data.CurrentLevel!;
        Assert.NotSame(first, second);
        Assert.All(shots.SelectMany(Parts), o => Assert.True(o.IsDestroyed, $"{o.Name} outlived its level"));
        var fresh = WeaponsOf(second).SelectMany(w => w.Pool).ToList();
        Assert.NotEmpty(fresh);
        Assert.All(fresh, p => AssertUnderLevel(p, second.Transform));
        Assert.Equal(0, s.Log.ErrorCount);
    }
}
