using System.Numerics;
using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// The primitive meshes, built once on the GPU. Each comes with the matrix that fits it into the unit box
/// centred on the origin (worked out from its bounds), so every shape answers to size the same way.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[7];
    private readonly Matrix4x4[] _fit = new Matrix4x4[7];

    public MeshLibrary()
    {
        Set(PrimitiveShape.Cube, Raylib.GenMeshCube(1f, 1f, 1f));
        Set(PrimitiveShape.Sphere, Raylib.GenMeshSphere(0.5f, 8, 12));
        Set(PrimitiveShape.Cylinder, Raylib.GenMeshCylinder(0.5f, 1f, 12));
        Set(PrimitiveShape.Cone, Raylib.GenMeshCone(0.5f, 1f, 12));
        Set(PrimitiveShape.Plane, Raylib.GenMeshPlane(1f, 1f, 1, 1));
        Set(PrimitiveShape.Torus, Raylib.GenMeshTorus(0.3f, 1f, 12, 16));
        Particle = Raylib.GenMeshSphere(0.5f, 4, 6);
        ParticleFit = Fit(Particle, false);
    }

    public Mesh Particle { get; }
    public Matrix4x4 ParticleFit { get; }

    /// <summary>The capsule is drawn as a cylinder and two spheres; it has no mesh of its own.</summary>
    public Mesh Get(PrimitiveShape shape) => _meshes[(int)shape];
    public Matrix4x4 FitOf(PrimitiveShape shape) => _fit[(int)shape];

    private void Set(PrimitiveShape shape, Mesh mesh)
    {
        _meshes[(int)shape] = mesh;
        _fit[(int)shape] = Fit(mesh, shape == PrimitiveShape.Torus);
    }

    /// <summary>Centres and scales a mesh into the unit box (flat axes stay flat); the torus is laid flat
    /// on the ground like a hoop.</summary>
    private static Matrix4x4 Fit(Mesh mesh, bool layFlat)
    {
        var box = Raylib.GetMeshBoundingBox(mesh);
        // bounds are in Raylib's space; the game reads the mesh through a z flip, which a box does not mind
        var min = box.Min; var max = box.Max;
        var ext = max - min;
        var center = (min + max) * 0.5f;
        center.Z = -center.Z;
        static float Inv(float e) => e > 1e-4f ? 1f / e : 1f;
        if (layFlat)
        {
            // a ring keeps its proportions: the widest way spans the box
            var ring = Matrix4x4.CreateTranslation(-center) * Matrix4x4.CreateScale(Inv(MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z))));
            return ext.Z < ext.Y * 0.75f ? ring * Matrix4x4.CreateRotationX(MathF.PI / 2f) : ring;
        }
        return Matrix4x4.CreateTranslation(-center) * Matrix4x4.CreateScale(Inv(ext.X), Inv(ext.Y), Inv(ext.Z));
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
            if (i != (int)PrimitiveShape.Capsule) Raylib.UnloadMesh(_meshes[i]);
        Raylib.UnloadMesh(Particle);
    }
}
