/*
 * Checks that one call to ActivateRagdoll switches the limbs' rigid bodies and colliders together,
 * in either direction. Two limbs are built and handed to the ragdoll, the call is made, and the
 * scene runs a single step before flags and velocity are read.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Tests.Combat;

public class RagdollTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Going_loose_frees_and_pushes_the_limbs_and_going_back_holds_them(bool loose)
    {
        var scene = GameFixture.EmptyScene();
        RagdollBody ragdoll = null!;
        var limbs = new RigidBody[2];
        var shapes = new Collider[2];
        GameFixture.Build(scene, "Figure", o =>
        {
            ragdoll = o.AddComponent<RagdollBody>();
            for (int i = 0; i < 2; i++)
            {
                var limb = scene.CreateObject("Limb" + i);
                // The limbs stand at x = 0 and x = 5, so the two spheres do not start on the same
                // spot and push each other apart.
                limb.Transform.Position = new Vector3(i * 5f, 10f, 0f);
                limbs[i] = limb.AddComponent<RigidBody>();
                limbs[i].mass = 2f;
                shapes[i] = limb.AddComponent<SphereCollider>();
            }
            ragdoll.ragdollRigidBody = limbs;
            ragdoll.ragdollCollider = shapes;
        });

        // The push has length 1, yet a loose limb has to end up at 5 along X.
        ragdoll.ActivateRagdoll(loose, new Vector3(1f, 0f, 0f));
        scene.Step(0.02f);
        foreach (var limb in limbs)
        {
            Assert.Equal(!loose, limb.isKinematic);
            Assert.Equal(loose, limb.useGravity);
            // a kinematic limb is not moved by the push
            Assert.Equal(loose ? 5f : 0f, limb.Velocity.X, 4);
        }
        foreach (var shape in shapes) Assert.Equal(loose, shape.enabled);
    }
}
