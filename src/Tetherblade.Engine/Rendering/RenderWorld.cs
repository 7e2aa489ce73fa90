namespace Tetherblade.Engine;

/// <summary>
/// The enabled render data of one scene, kept in flat lists as components enable and disable, so the
/// renderer walks arrays instead of the object tree. Removal swaps the last entry in: order is not kept.
/// </summary>
public sealed class RenderWorld
{
    // room for the busiest level's figures, walls and effects all shown at once, so a list does not grow
    // in play when a wave or a volley appears
    public readonly RenderList<MeshRenderer> Meshes = new(2048);
    public readonly RenderList<LineRenderer> Lines = new(512);
    public readonly RenderList<ParticleEffect> Particles = new(512);
    public readonly RenderList<HealthBarVisual> HealthBars = new(128);
    public readonly RenderList<Camera> Cameras = new(2);
    public readonly RenderList<DirectionalLight> Lights = new(1);

    /// <summary>The floor area effects stay over, as (x min, z min, x max, z max): a level's arena inside its
    /// walls. Particles that would leave it bounce back off its edge. Null lets them fly anywhere.</summary>
    public System.Numerics.Vector4? EffectBounds { get; set; }

    public static RenderWorld Of(Scene scene)
    {
        var w = scene.TryGetService<RenderWorld>();
        if (w == null) { w = new RenderWorld(); scene.SetService(w); }
        return w;
    }

    /// <summary>The camera the scene is seen through: the first enabled one tagged "MainCamera", else the
    /// one with the lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c.targetTexture != null) continue;
                if (c.CompareTag("MainCamera")) return c;
                if (best == null || c.depth < best.depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The light the scene is lit by: the brightest enabled one.</summary>
    public DirectionalLight? MainLight
    {
        get
        {
            DirectionalLight? best = null;
            for (int i = 0; i < Lights.Count; i++)
                if (best == null || Lights[i].intensity > best.intensity) best = Lights[i];
            return best;
        }
    }
}
