/*
 * Fires single shots in a RangedRig scene and checks their speed, turning, collisions, damage,
 * effects and allocations. A typical test builds a shooter, adds a wall or figure, shoots, takes
 * the shot from LastProjectile and advances the scene before asserting. Flight tests count physics
 * steps through FixedSteps, because speed and turning are checked per step; hit tests run ordinary
 * frames through Step or UntilLanded. A shot counts as landed once its scene object is inactive,
 * so its state is still readable afterwards.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Tests.Ranged;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other; this class includes an
/// allocation measurement.
/// </summary>
[Collection(MeasurementCollection.Name)]
public class ProjectileTests
{
    private static readonly Vector3[] OneBarrel = { new(0f, 0.5f, 0.6f) };
    /// <summary>
    /// Length of one physics step in seconds, used to turn delays into step counts.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>Exactly <paramref name="n"/> more physics steps, whatever the frames make of them.</summary>
    private static void FixedSteps(RangedRig rig, int n)
    {
        // The counter is created on the first call and found again later, so the goal is relative
        // to the steps already counted. Frames of 0.01 s are half a physics step, so no frame can
        // hold two steps and the loop cannot overshoot n.
        var counter = rig.Scene.FindObjectOfType<StepCounter>() ?? rig.Scene.CreateObject("Steps").AddComponent<StepCounter>();
        int until = counter.Steps + n;
        while (counter.Steps < until) rig.Scene.Step(Step / 2f);
    }

    /// <summary>Frames until the shot has ended its flight; the frame it lands in is the last one run.</summary>
    private static void UntilLanded(RangedRig rig, WeaponProjectile shot, int maxFrames = 120)
    {
        // The default limit of 120 frames is 2 s of flight; a shot still active after that fails
        // the test instead of looping forever.
        for (int i = 0; i < maxFrames && shot.SceneObject.ActiveSelf; i++) rig.Step();
        Assert.False(shot.SceneObject.ActiveSelf, "the shot landed");
    }

    [Fact]
    public void A_plain_shot_flies_at_full_speed_from_the_first_step_and_never_turns()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, speed: 12, turn: 360);
        // Turning the shooter away from +z shows that the shot follows the barrel and not a world
        // axis. The turning rate of 360 is there to prove that a plain shot ignores it.
        weapon.Transform.Rotation = MathUtil.FromEuler(0f, 30f, 0f);
        weapon.Shoot();
        var shot = weapon.LastProjectile!;
        var facing = shot.Transform.Rotation;
        var along = MathUtil.Normalize(weapon.Barrels[0].Transform.Forward);
        FixedSteps(rig, 1);
        Assert.Equal(12f, shot.m_Body!.Velocity.Length(), 3);
        FixedSteps(rig, 20);
        Assert.True(MathUtil.Approximately(along * 12f, shot.m_Body.Velocity), $"velocity {shot.m_Body.Velocity}");
        Assert.True(MathUtil.Angle(facing, shot.Transform.Rotation) < 0.01f);
    }

    public static TheoryData<WeaponProjectile.Mode, int> RampCases => new()
    {
        { WeaponProjectile.Mode.Homing, 1 },
        { WeaponProjectile.Mode.Homing, 4 },
        { WeaponProjectile.Mode.Homing, 60 },
        { WeaponProjectile.Mode.Point, 1 },
        { WeaponProjectile.Mode.Point, 6 },
        { WeaponProjectile.Mode.Point, 10 },
        { WeaponProjectile.Mode.Point, 30 },
    };

    [Theory]
    [MemberData(nameof(RampCases))]
    public void The_ramp_speed_after_n_steps_starts_at_zero_and_stops_just_below_cruising(WeaponProjectile.Mode mode, int n)
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, speed: 10, turn: 0);
        // Even at full speed, 60 steps cover only 12 units, so the shot cannot reach a target 40
        // away and end its flight early.
        var far = new Vector3(0f, 0.5f, 40f);
        if (mode == WeaponProjectile.Mode.Homing) weapon.ShootAtTarget(rig.Wall(far, Vector3.One, "Default"));
        else weapon.ShootAtPoint(far);
        var shot = weapon.LastProjectile!;
        float ramp = mode == WeaponProjectile.Mode.Homing ? shot.Delay : shot.PointDelay;
        FixedSteps(rig, n);
        // Rounding matters: a quotient that should be whole can come out just below it in floating
        // point, and a plain cast would then lose a step.
        int rampSteps = (int)MathF.Round(ramp / Step);
        if (n <= rampSteps)
        {
            // Speed depends on the time before the current step, hence n - 1: step 1 gives zero.
            // With a ramp of 0.2 s, for example, step 6 gives 10 * 5 * 0.02 / 0.2 = 5, and step
            // 10, the last, gives 9.
            float expected = 10f * (n - 1) * Step / ramp;
            Assert.Equal(expected, shot.CurrentSpeed, 3);
            Assert.Equal(expected, shot.m_Body!.Velocity.Length(), 3);
        }
        else
        {
            // past the ramp the speed holds at its last ramp value: at least the one before, never full speed
            Assert.InRange(shot.CurrentSpeed, 10f * (rampSteps - 1) * Step / ramp - 1e-3f, 10f - 1e-6f);
            Assert.Equal(shot.CurrentSpeed, shot.m_Body!.Velocity.Length(), 3);
        }
    }

    [Fact]
    public void A_point_shot_flies_straight_for_its_delay_then_bends_to_the_ground_point()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, speed: 6, turn: 180);
        weapon.ShootAtPoint(new Vector3(6f, 0.5f, 1f));
        var shot = weapon.LastProjectile!;
        var start = shot.Transform.Rotation;
        int straight = (int)MathF.Round(shot.PointDelay / Step);
        FixedSteps(rig, straight);
        Assert.True(MathUtil.Angle(start, shot.Transform.Rotation) < 0.01f, "no turn during the ramp");
        // The requested point was at height 0.5, but the shot aims at the ground beneath it.
        Assert.Equal(0f, shot.AimPoint.Y);
        // At 180 degrees per second a step turns at most 3.6 degrees, so 15 steps allow up to 54,
        // well beyond what the 0.3 sideways threshold needs.
        FixedSteps(rig, 15);
        var heading = shot.Transform.Forward;
        Assert.True(heading.X > 0.3f, $"turned toward the point's side: {heading}");
        Assert.True(heading.Y < 0f, $"turned down toward the ground: {heading}");
    }

    [Fact]
    public void A_homing_shot_whose_target_is_destroyed_flies_straight_on_along_its_facing()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, speed: 8, turn: 90);
        var target = rig.Wall(new Vector3(8f, 0.5f, 8f), Vector3.One, "Default");
        weapon.ShootAtTarget(target);
        var shot = weapon.LastProjectile!;
        FixedSteps(rig, 30);
        Assert.Equal(WeaponProjectile.Mode.Homing, shot.FlightMode);
        Assert.True(shot.Transform.Forward.X > 0.1f, "it was turning toward the target");

        Component.Destroy(target);
        FixedSteps(rig, 2);
        Assert.Equal(WeaponProjectile.Mode.Normal, shot.FlightMode);
        // The facing is read before the step whose velocity is compared with it, so a turn during
        // that step would show up.
        var facing = shot.Transform.Forward;
        FixedSteps(rig, 1);
        Assert.True(MathUtil.Approximately(MathUtil.Normalize(shot.m_Body!.Velocity), facing), "straight along the facing it had");
        // Losing the target also ends the ramp's hold just below cruising speed: in Normal mode
        // the shot flies at the full 8.
        Assert.Equal(8f, shot.m_Body.Velocity.Length(), 3);
    }

    [Fact]
    public void A_wall_hit_ends_the_flight_with_an_impact_and_no_attack()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, speed: 15);
        // a character on the wall layer is not the player: a hit must not hurt it
        var walled = rig.Figure("Post", "Wall", "Player", new Vector3(0f, 0.5f, 5f))!;
        weapon.Shoot();
        var shot = (EnemyShoot)weapon.LastProjectile!;
        UntilLanded(rig, shot);
        Assert.True(shot.Impact!.ActiveSelf);
        Assert.InRange(shot.Impact.Transform.Position.Z, 4f, 5f);
        // The post carries the Player tag and a character with health, so what spares it is its
        // layer. Unchanged health and a null LastHit together show that no attack was made.
        Assert.Equal(100, walled.Health);
        Assert.Null(shot.LastHit);
        Assert.Equal(0f, shot.CurrentSpeed);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Wall", true)]
    [InlineData("Obstacle", true)]
    [InlineData("Ground", true)]
    [InlineData("Default", true)]
    [InlineData("Enemy", false)]
    [InlineData("EnemyWeapon", false)]
    [InlineData("EnemyProjectile", false)]
    [InlineData("Gate", false)]
    public void Enemy_shots_stop_at_the_player_and_the_level_but_pass_their_own_side(string layer, bool stops)
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, speed: 15);
        rig.Wall(new Vector3(0f, 0.5f, 4f), new Vector3(4f, 2f, 0.5f), layer);
        weapon.Shoot();
        var shot = weapon.LastProjectile!;
        // Thirty frames are 0.5 s, or about 7.5 units at speed 15. That is enough to reach the
        // wall at z 4, and to be well past z 5 if the shot goes through.
        rig.Step(30);
        Assert.Equal(stops, !shot.SceneObject.ActiveSelf);
        if (!stops) Assert.True(shot.Transform.Position.Z > 5f, "it flew on through");
    }

    [Fact]
    public void A_player_hit_makes_exactly_one_attack_and_ends_the_flight()
    {
        var rig = new RangedRig();
        // Equal minimum and maximum damage removes the random roll, so one attack leaves exactly
        // 100 - 6 = 94.
        var weapon = rig.Shooter(OneBarrel, speed: 15, minDamage: 6, maxDamage: 6);
        var player = rig.Player(new Vector3(0f, 0.5f, 6f));
        weapon.Shoot();
        var shot = weapon.LastProjectile!;
        UntilLanded(rig, shot);
        // Half a second more is run after landing, so that a second attack would show as 88
        // health.
        rig.Step(30);
        Assert.Equal(94, player.Health);
        Assert.Same(player, shot.LastHit);
        Assert.Same(weapon.WeaponUser, player.attackerCharacterData);
        Assert.False(shot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_on_a_player_without_a_character_shows_the_impact_and_hurts_nobody()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, speed: 15);
        // With character set to false the figure has only a body and a collider, so the shot meets
        // something on the player's layer that has no health to take.
        rig.Figure("Decoy", "Player", "Player", new Vector3(0f, 0.5f, 6f), character: false);
        weapon.Shoot();
        var shot = (EnemyShoot)weapon.LastProjectile!;
        UntilLanded(rig, shot);
        Assert.True(shot.Impact!.ActiveSelf);
        Assert.Null(shot.LastHit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_impact_turns_its_up_axis_to_the_impact_normal_unless_told_to_keep_its_orientation(bool keep)
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, speed: 15, poolSize: 4);
        // The settings go on the whole pool, so the test does not depend on which projectile is
        // fired first.
        foreach (var p in weapon.Pool)
        {
            p.ignoreImpactRotation = keep;
            p.impactNormal = new Vector3(0f, 0f, -1f);
        }
        rig.Wall(new Vector3(0f, 0.5f, 5f), new Vector3(4f, 2f, 0.5f));
        weapon.Shoot();
        var shot = (EnemyShoot)weapon.LastProjectile!;
        // Taken before the hit, as the orientation that must survive when keep is true.
        var before = shot.Impact!.Transform.Rotation;
        UntilLanded(rig, shot);
        Assert.True(shot.Impact.ActiveSelf);
        if (keep) Assert.True(MathUtil.Angle(before, shot.Impact.Transform.Rotation) < 0.01f);
        else Assert.True(MathUtil.Approximately(new Vector3(0f, 0f, -1f), shot.Impact.Transform.Up), $"up is {shot.Impact.Transform.Up}");
    }

    [Fact]
    public void A_shot_shows_its_muzzle_flash_at_the_barrel()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(new[] { new Vector3(1f, 0.5f, 0.6f) });
        weapon.Shoot();
        var shot = (EnemyShoot)weapon.LastProjectile!;
        // No frame runs between Shoot and these checks, so the flash must be shown and placed by
        // the shot itself. The shooter stands unrotated at the origin, which makes the barrel's
        // local point its world position too.
        Assert.True(shot.MuzzleFlash!.ActiveSelf);
        Assert.Equal(new Vector3(1f, 0.5f, 0.6f), shot.MuzzleFlash.Transform.Position);
        // the model flies with the projectile
        Assert.Same(shot.Transform, shot.Model!.Transform.Parent);
    }

    [Fact]
    public void Firing_and_hitting_allocate_nothing_once_the_ring_is_made()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, speed: 20, poolSize: 4);
        rig.Wall(new Vector3(0f, 0.5f, 4f), new Vector3(4f, 2f, 0.5f));
        // Eight warm-up shots go twice through the four projectiles, so first-use allocations fall
        // before the measurement.
        for (int i = 0; i < 8; i++) { weapon.Shoot(); rig.Step(5); }
        // This counter covers the calling thread only, so allocations on other threads do not
        // disturb it. The measured 40 shots include hits as well as firing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) { weapon.Shoot(); rig.Step(5); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
