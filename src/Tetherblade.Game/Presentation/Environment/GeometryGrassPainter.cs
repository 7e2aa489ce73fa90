using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation.Environment;

/// <summary>
/// The grass painting tool's saved state on a painted patch: brush, limits and the painted blades. It is
/// content for the editor side only; while the game runs it does nothing, and the blades it painted are
/// shipped as tufts in the level.
/// </summary>
public class GeometryGrassPainter : Component
{
    // the painter's working state, kept with the patch so a later edit resumes where the last one stopped
#pragma warning disable CS0169, CS0414
    [Setting] private readonly MeshRenderer? mesh;
    [Setting] private readonly SceneObject? filter;
    public Rgba AdjustedColor;
    public int grassLimit = 50000;
    [Setting] private Vector3 lastPosition = Vector3.Zero;
    public int toolbarInt;
    [Setting] private readonly List<Vector3> positions = new();
    [Setting] private readonly List<Rgba> colors = new();
    [Setting] private readonly List<int> indicies = new();
    [Setting] private readonly List<Vector3> normals = new();
    [Setting] private readonly List<Vector2> length = new();
    public bool painting;
    public bool removing;
    public bool editing;
    public int i;
    public float sizeWidth = 1f;
    public float sizeLength = 1f;
    public float density = 1f;
    public float normalLimit = 1f;
    public float rangeR;
    public float rangeG;
    public float rangeB;
    public int hitMask = 1;
    public int paintMask = 1;
    public float brushSize;
    [Setting] private Vector3 mousePos;
    public Vector3 hitPosGizmo;
    [Setting] private Vector3 hitPos;
    public Vector3 hitNormal;
    [Setting] private readonly int[]? indi;
#pragma warning restore CS0169, CS0414

    /// <summary>Blades painted on this patch.</summary>
    public int PaintedCount => positions.Count;
}
