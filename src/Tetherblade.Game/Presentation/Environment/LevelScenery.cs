using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation.Environment;

/// <summary>
/// The land round a level's arena, so that a wide window shows a place rather than a void: a floor that
/// runs on past the walls, woods, rocks and bushes beside them, and lamps by each gate. Made once when the
/// level loads, with its own fixed seed (the game's random numbers stay untouched), and never collides.
/// </summary>
public class LevelScenery : Component
{
    public Rgba groundColor = new(0x4F, 0x7A, 0x45);
    public Rgba crownColor = new(0x3F, 0x8F, 0x4A);
    public Rgba trunkColor = new(0x6B, 0x4A, 0x32);
    public Rgba rockColor = new(0x8A, 0x8F, 0x98);
    public Rgba lampColor = new(0xF2, 0xC1, 0x4E);
    /// <summary>Share of the places beside the arena that hold something (0 … 1).</summary>
    public float density = 0.6f;
    public int seed = 7;
    /// <summary>How far the land reaches sideways from the arena's centre line.</summary>
    public float reach = 26f;

    // the arena's outer wall faces, and the first row that may stand tall without leaning over them
    private const float WallInner = 4.2f, WallInnerEnd = 0.5f, WallOuter = 4.7f, LowRow = 5.5f, TallRow = 6.6f, RowStep = 2.3f, Spacing = 1.7f;

    public int PropCount { get; private set; }

    private System.Numerics.Vector4 _bounds;

    protected override void Awake()
    {
        Build();
        // effects of this level stay over its arena, inside the walls
        var (zMin, zMax) = ArenaLength();
        _bounds = new System.Numerics.Vector4(-WallInner, zMin + WallInnerEnd, WallInner, zMax - WallInnerEnd);
        RenderWorld.Of(Scene).EffectBounds = _bounds;
    }

    protected override void OnDestroy()
    {
        var world = RenderWorld.Of(Scene);
        if (world.EffectBounds == _bounds) world.EffectBounds = null;
    }

    private void Build()
    {
        var (zMin, zMax) = ArenaLength();
        var random = new System.Random(seed);
        float mid = (zMin + zMax) * 0.5f, length = zMax - zMin;
        Add("Land", new Vector3(0f, -0.03f, mid), PrimitiveShape.Plane, new Vector3(reach * 2f + 20f, 1f, length + 60f), Vector3.Zero, groundColor, false);

        int rows = (int)((reach - LowRow) / RowStep) + 1;
        for (float z = zMin - 14f; z <= zMax + 14f; z += Spacing)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                for (int row = 0; row < rows; row++)
                {
                    if (random.NextSingle() > density) continue;
                    float x = side * (LowRow + row * RowStep + random.NextSingle() * 1.2f);
                    float zz = z + (random.NextSingle() - 0.5f) * Spacing;
                    float scale = 0.8f + random.NextSingle() * 0.6f;
                    float pick = random.NextSingle();
                    var at = new Vector3(x, 0f, zz);
                    if (MathF.Abs(x) >= TallRow && pick < 0.55f) Tree(at, scale, random.NextSingle());
                    else if (pick < 0.8f) Rock(at, scale, random.NextSingle() * 360f);
                    else Bush(at, scale);
                }
            }
        }
        Lamps();
    }

    /// <summary>From the first stage's near end to the last stage's far end, read off the level's stages.</summary>
    private (float min, float max) ArenaLength()
    {
        float min = float.MaxValue, max = float.MinValue;
        var level = Transform.Parent;
        if (level != null)
            for (int i = 0; i < level.ChildCount; i++)
            {
                var child = level.GetChild(i);
                if (!child.SceneObject.Name.StartsWith("Stage", StringComparison.Ordinal)) continue;
                min = MathF.Min(min, child.Position.Z - 7.5f);
                max = MathF.Max(max, child.Position.Z + 7.5f);
            }
        return min <= max ? (min, max) : (-7.5f, 7.5f);
    }

    private void Tree(Vector3 at, float scale, float shade)
    {
        var o = Add("Tree", at, PrimitiveShape.Cylinder, new Vector3(0.35f, 1.1f, 0.35f) * scale, new Vector3(0f, 0.55f * scale, 0f), trunkColor, true);
        var crown = Rgba.Lerp(crownColor, Rgba.Black, shade * 0.25f);
        var r = o.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Cone;
        r.size = new Vector3(1.7f, 2.3f, 1.7f) * scale;
        r.offset = new Vector3(0f, (1.0f + 1.15f) * scale, 0f);
        r.color = crown;
        r.castShadow = true;
    }

    private void Rock(Vector3 at, float scale, float turn) =>
        Add("Rock", at, PrimitiveShape.Sphere, new Vector3(1.1f, 0.6f, 0.8f) * scale, new Vector3(0f, 0.2f * scale, 0f), rockColor, true).Transform.LocalEulerAngles = new Vector3(0f, turn, 0f);

    private void Bush(Vector3 at, float scale) =>
        Add("Bush", at, PrimitiveShape.Sphere, new Vector3(1.0f, 0.75f, 1.0f) * scale, new Vector3(0f, 0.3f * scale, 0f), Rgba.Lerp(crownColor, Rgba.White, 0.12f), true);

    /// <summary>A glowing lamp on each side of every gate, just outside the walls.</summary>
    private void Lamps()
    {
        var level = Transform.Parent;
        if (level == null) return;
        for (int i = 0; i < level.ChildCount; i++)
        {
            var child = level.GetChild(i);
            if (!child.SceneObject.Name.StartsWith("Gate", StringComparison.Ordinal)) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                var post = Add("Lamp", new Vector3(side * (WallOuter + 0.9f), 0f, child.Position.Z), PrimitiveShape.Cylinder, new Vector3(0.2f, 2.2f, 0.2f), new Vector3(0f, 1.1f, 0f), trunkColor, true);
                var glow = post.AddComponent<MeshRenderer>();
                glow.shape = PrimitiveShape.Sphere;
                glow.size = new Vector3(0.55f, 0.55f, 0.55f);
                glow.offset = new Vector3(0f, 2.35f, 0f);
                glow.color = lampColor;
                glow.emissive = 1f;
            }
        }
    }

    private SceneObject Add(string name, Vector3 at, PrimitiveShape shape, Vector3 size, Vector3 offset, Rgba color, bool shadow)
    {
        var o = Scene.CreateObject(name, SceneObject);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.offset = offset;
        r.color = color;
        r.castShadow = shadow;
        PropCount++;
        return o;
    }
}
