namespace Tetherblade.Engine;

/// <summary>Base of the collider shapes. (Shape data and registration with the physics world live in the shapes.)</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
