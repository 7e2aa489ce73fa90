namespace Tetherblade.Engine;

/// <summary>The scene's rigid-body world, stepped once per fixed step after the FixedUpdate pass.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public void Step(float dt)
    {
        _ = _scene;
        _ = dt;
    }
}
