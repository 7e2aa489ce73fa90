/*
 * Tests a shield in two roles: keeping the hit detector off an enemy, and taking body contacts
 * from the flying figure until it breaks. Both tests build their objects into the scene of a
 * PlayerRig and send the figure along +z. Effects are counted from the order of the pools: Head
 * notes the leading copy before the action, and Plays later works out how far the ring has turned
 * from where that copy now stands.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Enemies;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Tests.Combat;

public class ShieldTests
{
    /// <summary>The game's effect pools, so the shield's effects can be counted as the rings turn.</summary>
    private static GameVFX AddEffects(PlayerRig rig)
    {
        // Comes before the prefab is instantiated, because its GameVFX component is a type from
        // this assembly.
        ContentTypes.Register(typeof(GameVFX).Assembly);
        var copy = Resources.Load("Prefabs/Effects/GameVFX")!.Instantiate(rig.Scene);
        return copy.GetComponent<GameVFX>()!;
    }

    /// <summary>How many times the ring of a type has turned since <paramref name="head"/> was at its head.</summary>
    private static int Plays(GameVFX vfx, GameVFX.VFXType type, GameVFX.VFXInstance head)
    {
        int i = 0;
        foreach (var item in vfx.PoolOf(type)!)
        {
            // Each play moves the leading copy to the back, so a copy found at index i has been
            // passed Count - i times. With 5 copies, index 4 means one play, index 3 means two,
            // and index 0 gives 5 % 5 = 0. A full turn also reads as 0, so the count holds only
            // for fewer plays than the pool has copies.
            if (item == head) return (vfx.PoolOf(type)!.Count - i) % vfx.PoolOf(type)!.Count;
            i++;
        }
        throw new InvalidOperationException("the copy left its ring");
    }

    /// <summary>
    /// Must be called before the effects to be counted, since the result is the reference point for
    /// Plays. The loop returns on its first item, and an empty pool throws.
    /// </summary>
    private static GameVFX.VFXInstance Head(GameVFX vfx, GameVFX.VFXType type)
    {
        foreach (var item in vfx.PoolOf(type)!) return item;
        throw new InvalidOperationException("empty ring");
    }

    private static Shield MakeShield(PlayerRig rig, SceneObject? parent, Vector3 at, int durability)
    {
        Shield shield = null!;
        var obj = rig.Scene.CreateObject("Shield", parent);
        obj.Layer = Layers.NameToLayer("Enemy");
        // Without a parent the position is in world space; with one it is an offset from the
        // parent.
        if (parent == null) obj.Transform.Position = at; else obj.Transform.LocalPosition = at;
        obj.AddComponent<BoxCollider>().size = new Vector3(3f, 1f, 0.4f);
        shield = obj.AddComponent<Shield>();
        shield.durablity = durability;
        return shield;
    }

    /// <summary>
    /// Health drops from 100 to 90 in both rows, so the shield shows only in the last column.
    /// </summary>
    public static TheoryData<bool, int, bool, int> ShieldCases => new()
    {
        // shield standing → health after the pass, mark left, strikes by the hit detector
        { true, 90, false, 0 },
        { false, 90, false, 1 },
    };

    [Theory]
    [MemberData(nameof(ShieldCases))]
    public void A_standing_shield_blocks_the_hit_detector_but_not_the_blade(bool standing, int health, bool marked, int strikes)
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        CharacterData character = null!;
        ProtectorEnemy protector = null!;
        GameFixture.Build(rig.Scene, "Protector", o =>
        {
            o.Layer = Layers.NameToLayer("Enemy");
            // The sphere spans x from 0.7 to 1.7, beside the figure's path along z, so the figure
            // can pass the enemy.
            o.Transform.Position = new Vector3(1.2f, 0.5f, 4f);
            o.AddComponent<SphereCollider>().radius = 0.5f;
            var controller = o.AddComponent<EnemyController>();
            character = o.AddComponent<CharacterData>();
            character.stats.health = 100;
            protector = o.AddComponent<ProtectorEnemy>();
            // off to the far side, out of the figure's path
            protector.shield = MakeShield(rig, o, new Vector3(2f, 0f, 0f), 5);
        });
        character.Init(character.GetComponent<ObjectController>()!);
        // Switched only after the build, so both rows start from the same objects and differ just
        // in whether the shield is active.
        protector.enemyShield!.SceneObject.SetActive(standing);
        rig.FlyAlong(Vector3.UnitZ);
        // Read after the launch, so earlier taps are not counted as strikes.
        int taps = rig.Taps;
        rig.Step(120);
        Assert.True(rig.Position.Z > 8f, "the figure flew past");
        Assert.Equal(health, character.Health);
        Assert.Equal(marked, character.damagedByPlayersInteractor);
        Assert.Equal(strikes, rig.Taps - taps);
    }

    [Fact]
    public void A_shield_of_two_takes_one_body_contact_and_breaks_at_the_second()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        var vfx = AddEffects(rig);
        var hitHead = Head(vfx, GameVFX.VFXType.ShieldHit);
        var breakHead = Head(vfx, GameVFX.VFXType.ShieldBreak);
        Shield shield = null!;
        GameFixture.Build(rig.Scene, "Arena", o =>
        {
            shield = MakeShield(rig, null, new Vector3(0f, 0.5f, 3f), 2);
            // The wall at z = -3 faces the shield at z = 3. The figure bounces off the shield,
            // comes back off the wall and so reaches the shield a second time without any
            // steering.
            var wall = rig.Scene.CreateObject("Wall", o);
            wall.Layer = Layers.NameToLayer("Wall");
            wall.Transform.Position = new Vector3(0f, 0.5f, -3f);
            wall.AddComponent<BoxCollider>().size = new Vector3(3f, 1f, 0.4f);
        });
        rig.FlyAlong(Vector3.UnitZ);

        rig.StepUntil(() => rig.Body.Velocity.Z < 0f, 120, "the first bounce off the shield");
        Assert.Equal(1, shield.durablity);
        Assert.True(shield.SceneObject.ActiveSelf);
        Assert.Equal((1, 0), (Plays(vfx, GameVFX.VFXType.ShieldHit, hitHead), Plays(vfx, GameVFX.VFXType.ShieldBreak, breakHead)));

        rig.StepUntil(() => !shield.SceneObject.ActiveSelf, 240, "the second contact breaking the shield");
        Assert.Equal(0, shield.durablity);
        // The breaking contact plays the hit effect as well as the break effect, hence two hits
        // and one break.
        Assert.Equal((2, 1), (Plays(vfx, GameVFX.VFXType.ShieldHit, hitHead), Plays(vfx, GameVFX.VFXType.ShieldBreak, breakHead)));
        // the breaking contact still bounced the figure; on its way back nothing stands in the way
        rig.Step(200);
        // The shield stood at z = 3 and was 0.4 deep, so a position beyond 4 means the figure has
        // flown through the place it left.
        Assert.True(rig.Position.Z > 4f);
    }
}
