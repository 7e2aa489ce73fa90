using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Combat;

/// <summary>Switches a figure's limb bodies between animated (kinematic) and loose, with a push when they go loose.</summary>
public class RagdollBody : Component
{
    private const float ForceScale = 10f;

    public RigidBody[] ragdollRigidBody = Array.Empty<RigidBody>();
    public Collider[] ragdollCollider = Array.Empty<Collider>();

    public void ActivateRagdoll(bool isActive, Vector3 forceDirection)
    {
        for (int i = 0; i < ragdollCollider.Length; i++) ragdollCollider[i].enabled = isActive;
        for (int i = 0; i < ragdollRigidBody.Length; i++)
        {
            var body = ragdollRigidBody[i];
            body.isKinematic = !isActive;
            body.useGravity = isActive;
            body.AddImpulse(forceDirection * ForceScale);
        }
    }
}
