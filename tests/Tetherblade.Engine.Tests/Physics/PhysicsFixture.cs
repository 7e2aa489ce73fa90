/*
 * Wraps one new scene and its physics world for tests: the shape helpers create an object, place
 * it and add a collider, Body gives that collider's object a rigid body, and Steps advances the
 * world. Steps calls the physics world and not the scene's own step, so component frames do not
 * run in between.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

/// <summary>A bare scene with helpers to put shapes in it and run physics steps.</summary>
internal sealed class PhysicsFixture
{
    public const float Dt = Clock.DefaultFixedDeltaTime;

    public readonly Scene Scene = new();
    public PhysicsWorld World => Scene.Physics;

    /// <summary>
    /// A single static instance shared by its users, so changing it in one test would change it for
    /// the others.
    /// </summary>
    public static readonly PhysicsMaterial Elastic = new() { bounciness = 1f, dynamicFriction = 0f, staticFriction = 0f };

    public SceneObject Object(string name, Vector3 position, string layer = "Default")
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        o.Layer = Layers.NameToLayer(layer);
        return o;
    }

    public SphereCollider Ball(string name, Vector3 position, float radius = 0.5f, string layer = "Default", bool trigger = false)
    {
        var c = Object(name, position, layer).AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, string layer = "Default", bool trigger = false)
    {
        var c = Object(name, position, layer).AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Without arguments the body starts at rest and gravity is off.
    /// </summary>
    public static RigidBody Body(Collider c, Vector3 velocity = default, bool gravity = false)
    {
        var b = c.SceneObject.AddComponent<RigidBody>();
        b.useGravity = gravity;
        b.Velocity = velocity;
        return b;
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Dt);
    }
}
