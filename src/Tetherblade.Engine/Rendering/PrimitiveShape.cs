namespace Tetherblade.Engine;

/// <summary>The unit meshes figures are built from. Each fits a 1 × 1 × 1 box centred on the origin
/// (the plane is 1 × 1 flat at y = 0, facing up; the tuft is a few grass blades standing on the bottom face).</summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Cone, Plane, Torus, Tuft }
