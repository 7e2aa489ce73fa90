using System.Numerics;
using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// The primitive meshes, built once on the GPU. Each comes with the matrix that fits it into the unit box
/// centred on the origin (worked out from its bounds), so every shape answers to size the same way. Lit
/// meshes carry their faces' own normals, not smoothed ones: the lit shader lights whole faces per vertex.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[8];
    private readonly Matrix4x4[] _fit = new Matrix4x4[8];

    public MeshLibrary()
    {
        Set(PrimitiveShape.Cube, Raylib.GenMeshCube(1f, 1f, 1f));
        Set(PrimitiveShape.Sphere, Raylib.GenMeshSphere(0.5f, 8, 12));
        Set(PrimitiveShape.Cylinder, Raylib.GenMeshCylinder(0.5f, 1f, 12));
        Set(PrimitiveShape.Cone, Raylib.GenMeshCone(0.5f, 1f, 12));
        Set(PrimitiveShape.Plane, Raylib.GenMeshPlane(1f, 1f, 1, 1));
        Set(PrimitiveShape.Torus, Raylib.GenMeshTorus(0.3f, 1f, 12, 16));
        Set(PrimitiveShape.Tuft, GenTuft());
        Particle = Raylib.GenMeshSphere(0.5f, 4, 6);
        FlattenNormals(Particle);
        ParticleFit = Fit(Particle, false);
        // water waves and snow tracks move vertices, so those surfaces need a fine grid; same footprint as the plane
        Grid = Raylib.GenMeshPlane(1f, 1f, GridCells, GridCells);
        GridTile = Raylib.GenMeshPlane(1f / GridTiles, 1f / GridTiles, GridCells / GridTiles, GridCells / GridTiles);
        FlatTile = Raylib.GenMeshPlane(1f / GridTiles, 1f / GridTiles, 1, 1);
        CoarseTile = Raylib.GenMeshPlane(1f / GridTiles, 1f / GridTiles, CoarseCells, CoarseCells);
        Disc = GenDisc();
    }

    /// <summary>A flat 16-sided disc round the unit circle (diameter 1), textured like the unit plane: blob
    /// shadows on it cost a fifth less to fill than on a square, whose corners show nothing.</summary>
    public Mesh Disc { get; }

    public Mesh Grid { get; }

    public const int GridCells = 96, GridTiles = 8;

    /// <summary>Cells a side of <see cref="CoarseTile"/>.</summary>
    public const int CoarseCells = 4;

    /// <summary>One of <see cref="GridTiles"/> × <see cref="GridTiles"/> pieces of <see cref="Grid"/>, with the
    /// same cells: a surface is drawn as the pieces in view, so the vertices and triangles out of the
    /// picture cost nothing.</summary>
    public Mesh GridTile { get; }

    /// <summary>A piece the size of <see cref="GridTile"/> in two triangles, for snow no mark reaches.</summary>
    public Mesh FlatTile { get; }

    /// <summary>A piece the size of <see cref="GridTile"/> with a few cells, for water: its
    /// swell is long and smooth, so a coarse grid follows it.</summary>
    public Mesh CoarseTile { get; }

    public Mesh Particle { get; }
    public Matrix4x4 ParticleFit { get; }

    /// <summary>The capsule is drawn as a cylinder and two spheres; it has no mesh of its own.</summary>
    public Mesh Get(PrimitiveShape shape) => _meshes[(int)shape];
    public Matrix4x4 FitOf(PrimitiveShape shape) => _fit[(int)shape];

    private void Set(PrimitiveShape shape, Mesh mesh)
    {
        FlattenNormals(mesh);
        _meshes[(int)shape] = mesh;
        _fit[(int)shape] = Fit(mesh, shape == PrimitiveShape.Torus);
    }

    /// <summary>
    /// Gives every corner of a triangle that triangle's normal, out of its front (counter-clockwise) side, the
    /// side that shows with back faces culled; so a two-sided tuft's faces each get their own. Meshes with an
    /// index buffer (the cube and the plane) already have flat faces and are left alone.
    /// </summary>
    private static unsafe void FlattenNormals(Mesh mesh)
    {
        if (mesh.Indices != null || mesh.Normals == null || mesh.VertexCount < 3) return;
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        for (int t = 0; t + 2 < mesh.VertexCount; t += 3)
        {
            var face = Vector3.Cross(v[t + 1] - v[t], v[t + 2] - v[t]);
            float len = face.Length();
            if (len < 1e-12f) continue;   // a sliver at a pole: its corners keep what they had
            n[t] = n[t + 1] = n[t + 2] = face / len;
        }
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, mesh.VertexCount * 3 * sizeof(float), 0);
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

    /// <summary>
    /// Seven tapered blades round a small ring, each leaning out, both faces built so no culling setting hides
    /// one. Raw heights run 0…1 from the ground: the grass shader bends a vertex by its height, and the raw
    /// origin is the tuft's foot.
    /// </summary>
    private static Mesh GenTuft()
    {
        const int blades = 7, trisPerBlade = 6;
        var mesh = new Mesh(blades * trisPerBlade * 3, blades * trisPerBlade);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        int k = 0;
        Span<Vector3> tris = stackalloc Vector3[9];
        for (int b = 0; b < blades; b++)
        {
            float a = b * MathF.Tau / blades + (b % 2) * 0.4f;
            var outDir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(-outDir.Z, 0f, outDir.X);
            float h = 0.72f + 0.28f * ((b * 5) % blades) / (blades - 1f);
            float half = 0.07f;
            var foot = outDir * 0.12f;
            var bl = foot - side * half; var br = foot + side * half;
            var mid = foot + outDir * 0.12f + new Vector3(0f, h * 0.55f, 0f);
            var ml = mid - side * half * 0.7f; var mr = mid + side * half * 0.7f;
            var tip = foot + outDir * 0.34f + new Vector3(0f, h, 0f);
            tris[0] = bl; tris[1] = br; tris[2] = mr;
            tris[3] = bl; tris[4] = mr; tris[5] = ml;
            tris[6] = ml; tris[7] = mr; tris[8] = tip;
            for (int face = 0; face < 2; face++)
                for (int i = 0; i < 9; i++)
                {
                    // the back face repeats the triangles with the winding turned round
                    int j = face == 0 ? i : (i / 3) * 3 + 2 - (i % 3);
                    v[k] = tris[j];
                    n[k] = face == 0 ? outDir : -outDir;
                    uv[k] = new Vector2(0f, tris[j].Y);
                    k++;
                }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Mesh GenDisc()
    {
        const int sides = 16;
        var mesh = new Mesh(sides * 3, sides);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        float r = 0.5f / MathF.Cos(MathF.PI / sides);   // the polygon holds the whole circle
        for (int i = 0; i < sides; i++)
        {
            // counter-clockwise seen from above in Raylib's space, as the plane's faces are
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            v[i * 3] = Vector3.Zero;
            v[i * 3 + 1] = new Vector3(r * MathF.Cos(a1), 0f, -r * MathF.Sin(a1));
            v[i * 3 + 2] = new Vector3(r * MathF.Cos(a0), 0f, -r * MathF.Sin(a0));
        }
        for (int i = 0; i < sides * 3; i++)
        {
            n[i] = Vector3.UnitY;
            uv[i] = new Vector2(v[i].X + 0.5f, v[i].Z + 0.5f);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
            if (i != (int)PrimitiveShape.Capsule) Raylib.UnloadMesh(_meshes[i]);
        Raylib.UnloadMesh(Particle);
        Raylib.UnloadMesh(Grid);
        Raylib.UnloadMesh(GridTile);
        Raylib.UnloadMesh(FlatTile);
        Raylib.UnloadMesh(CoarseTile);
        Raylib.UnloadMesh(Disc);
    }
}
