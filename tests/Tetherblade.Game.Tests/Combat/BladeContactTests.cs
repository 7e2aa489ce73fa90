/*
 * Measures how much health a blow from the player's blade takes off. It uses a PlayerRig whose hit
 * detector is switched off and carries a dummy onto the blade and away again, 120 times. The
 * health lost on each visit must lie within the blade's range, and together the visits must show
 * each number in it.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Tests.Combat;

public class BladeContactTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(4, 4)]
    [InlineData(2, 9)]
    public void Each_blade_contact_deals_a_blow_from_the_whole_range_both_ends_included(int min, int max)
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        // only the blade strikes: the hit detector would otherwise take the blow and mark the target
        rig.HitDetector.SceneObject.SetActive(false);
        rig.Blade.stats.minDamage = min;
        rig.Blade.stats.maxDamage = max;
        var away = new Vector3(40f, 0.5f, 40f);
        CharacterData target = null!;
        var dummy = GameFixture.Build(rig.Scene, "Dummy", o =>
        {
            o.Layer = Layers.NameToLayer("Enemy");
            o.Tag = "Enemy";
            o.Transform.Position = away;
            var body = o.AddComponent<RigidBody>();
            body.isKinematic = true;
            body.useGravity = false;
            o.AddComponent<SphereCollider>().radius = 0.3f;
            o.AddComponent<ObjectController>();
            target = o.AddComponent<CharacterData>();
            // At most 9 × 120 = 1080 health goes, so the dummy never dies; a death would reset its
            // health and spoil the differences.
            target.stats.health = 1_000_000;
        });
        target.Init(dummy.GetComponent<ObjectController>()!);
        rig.Step(2);

        var blows = new List<int>();
        for (int i = 0; i < 120; i++)
        {
            int before = target.Health;
            dummy.Transform.Position = rig.Blade.Transform.Position;
            rig.Step(3);
            // Taking the dummy away ends the contact, so the next visit counts as a new one.
            dummy.Transform.Position = away;
            rig.Step(3);
            blows.Add(before - target.Health);
        }

        Assert.All(blows, b => Assert.InRange(b, min, max));
        Assert.Equal(Enumerable.Range(min, max - min + 1), blows.Distinct().Order());
    }
}
