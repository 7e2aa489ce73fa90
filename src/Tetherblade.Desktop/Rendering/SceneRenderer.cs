using System.Numerics;
using Raylib_cs;
using Tetherblade.Engine;
using EngineCamera = Tetherblade.Engine.Camera;
using Material = Raylib_cs.Material;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// Draws a scene's render data through its main camera: lit instanced shapes sorted by mesh, ropes as lit
/// cylinder chains, grass, water and snow surfaces, blob shadows, particles, then health bars in screen
/// space. Cameras that draw into a texture (the interactors' effect cameras) go first, each seeing only its
/// layers. Everything per frame goes into reused arrays; one instanced draw per mesh kind.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShapeKinds = 8;

    private readonly MeshLibrary _meshes;
    private readonly Shader _lit;
    private readonly Shader _soft;
    private readonly Material _litMaterial;
    private readonly Material _particleMaterial;
    private readonly Material _shadowMaterial;
    private readonly Texture2D _shadowTexture;
    private readonly InstanceBatch[] _shapes = new InstanceBatch[ShapeKinds];
    // see-through shapes (colour alpha below 255) go after the solid ones, blended
    private readonly InstanceBatch[] _glass = new InstanceBatch[ShapeKinds];
    private readonly InstanceBatch _particles = new();
    // rope joints are small: the low-poly sphere is enough and keeps long ropes cheap
    private readonly InstanceBatch _joints = new();
    private readonly InstanceBatch _shadows = new();
    private readonly InstanceBatch _strips = new();
    private readonly Material _stripMaterial;
    private readonly int _litLightDir, _litLightColor, _litAmbient, _litViewDir, _litFogColor, _litFog;
    private readonly int _softLightDir, _softShading;

    // marks drawn by effect cameras into their textures, kept as the brightest of overlapping marks
    private readonly EffectTargets _effects = new();
    private readonly InstanceBatch[] _marks = new InstanceBatch[ShapeKinds];
    private readonly InstanceBatch _markJoints = new();
    private readonly InstanceBatch _markBands = new();
    private readonly InstanceBatch _markParticles = new();
    private readonly Material _markMaterial, _bandMaterial, _blobMaterial;
    private readonly Texture2D _bandTexture;
    private readonly Texture2D _blank;

    // surfaces that react to the interactors: grass in one instanced draw, water and snow one draw each
    private readonly Shader _grassShader, _waterShader, _calmWaterShader, _snowShader, _markShader;
    private readonly Material _grassMaterial, _waterMaterial, _calmWaterMaterial, _snowMaterial;
    private readonly InstanceBatch _grass = new();
    private readonly InstanceBatch _single = new();
    private MeshRenderer[] _surfaces = new MeshRenderer[8];
    private int _surfaceCount;
    private readonly SurfaceUniforms _waterU, _calmWaterU, _snowU;
    private readonly int _grassPusher, _grassPushOn, _grassTime, _grassLightDir, _grassLightColor, _grassAmbient, _grassViewDir, _grassFogColor, _grassFog;
    private float _time;
    private readonly Shader[] _clipShaders;
    private readonly int[] _clipLocs;
    private ViewVolume _view;
    // effect textures are only worth drawing while some surface reads them; a surface that comes into view
    // gets its marks from the next frame on
    private bool _surfacesLastFrame;

    public SceneRenderer()
    {
        _meshes = new MeshLibrary();
        _lit = LoadInstanced(Shaders.LitVertex, Shaders.LitFragment);
        _soft = LoadInstanced(Shaders.SoftFragment);
        _litLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _litLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _litAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _litViewDir = Raylib.GetShaderLocation(_lit, "viewDir");
        _litFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _litFog = Raylib.GetShaderLocation(_lit, "fogStrength");
        _softLightDir = Raylib.GetShaderLocation(_soft, "lightDir");
        _softShading = Raylib.GetShaderLocation(_soft, "shading");

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _particleMaterial = Raylib.LoadMaterialDefault();
        _particleMaterial.Shader = _soft;
        var blob = Raylib.GenImageGradientRadial(64, 64, 0.35f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _shadowTexture = Raylib.LoadTextureFromImage(blob);
        Raylib.UnloadImage(blob);
        Raylib.SetTextureFilter(_shadowTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_shadowTexture, TextureWrap.Clamp);
        _shadowMaterial = Raylib.LoadMaterialDefault();
        _shadowMaterial.Shader = _soft;
        _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _shadowTexture;
        for (int i = 0; i < ShapeKinds; i++) { _shapes[i] = new InstanceBatch(); _glass[i] = new InstanceBatch(); _marks[i] = new InstanceBatch(); }

        var white = Raylib.GenImageColor(1, 1, new Color(255, 255, 255, 255));
        _markShader = LoadInstanced(SurfaceShaders.MarkFragment);
        _markMaterial = Raylib.LoadMaterialDefault();
        _markMaterial.Shader = _markShader;
        // a line's mark is strongest down its middle and fades to nothing at its edges
        var band = Raylib.GenImageColor(64, 2, new Color(255, 255, 255, 0));
        for (int x = 0; x < 64; x++)
        {
            float u = (x + 0.5f) / 64f * 2f - 1f;
            float a = MathF.Max(0f, 1f - u * u);
            for (int y = 0; y < 2; y++) Raylib.ImageDrawPixel(ref band, x, y, new Color(255, 255, 255, (int)(a * a * 255f)));
        }
        _bandTexture = Raylib.LoadTextureFromImage(band);
        Raylib.UnloadImage(band);
        Raylib.SetTextureFilter(_bandTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_bandTexture, TextureWrap.Clamp);
        _bandMaterial = Raylib.LoadMaterialDefault();
        _bandMaterial.Shader = _markShader;
        _bandMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _bandTexture;
        _stripMaterial = Raylib.LoadMaterialDefault();
        _stripMaterial.Shader = _soft;
        _stripMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _bandTexture;
        _blobMaterial = Raylib.LoadMaterialDefault();
        _blobMaterial.Shader = _markShader;
        _blobMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _shadowTexture;
        var black = Raylib.GenImageColor(1, 1, new Color(0, 0, 0, 0));
        _blank = Raylib.LoadTextureFromImage(black);
        Raylib.UnloadImage(black);
        Raylib.UnloadImage(white);

        _grassShader = LoadInstanced(SurfaceShaders.GrassVertex, Shaders.LitFragment);
        _grassPusher = Raylib.GetShaderLocation(_grassShader, "pusher");
        _grassPushOn = Raylib.GetShaderLocation(_grassShader, "pushOn");
        _grassTime = Raylib.GetShaderLocation(_grassShader, "time");
        _grassLightDir = Raylib.GetShaderLocation(_grassShader, "lightDir");
        _grassLightColor = Raylib.GetShaderLocation(_grassShader, "lightColor");
        _grassAmbient = Raylib.GetShaderLocation(_grassShader, "ambientColor");
        _grassViewDir = Raylib.GetShaderLocation(_grassShader, "viewDir");
        _grassFogColor = Raylib.GetShaderLocation(_grassShader, "fogColor");
        _grassFog = Raylib.GetShaderLocation(_grassShader, "fogStrength");
        _waterShader = LoadInstanced(SurfaceShaders.WaterVertex, SurfaceShaders.WaterFragment);
        _snowShader = LoadInstanced(SurfaceShaders.SnowVertex, SurfaceShaders.SnowFragment);
        _calmWaterShader = LoadInstanced(SurfaceShaders.WaterVertex, SurfaceShaders.CalmWaterFragment);
        _waterU = new SurfaceUniforms(_waterShader);
        _calmWaterU = new SurfaceUniforms(_calmWaterShader);
        _snowU = new SurfaceUniforms(_snowShader);
        _grassMaterial = Raylib.LoadMaterialDefault();
        _grassMaterial.Shader = _grassShader;
        _waterMaterial = Raylib.LoadMaterialDefault();
        _waterMaterial.Shader = _waterShader;
        _calmWaterMaterial = Raylib.LoadMaterialDefault();
        _calmWaterMaterial.Shader = _calmWaterShader;
        _snowMaterial = Raylib.LoadMaterialDefault();
        _snowMaterial.Shader = _snowShader;
        _clipShaders = new[] { _lit, _soft, _markShader, _grassShader, _waterShader, _calmWaterShader, _snowShader };
        _clipLocs = new int[_clipShaders.Length];
        for (int i = 0; i < _clipShaders.Length; i++) _clipLocs[i] = Raylib.GetShaderLocation(_clipShaders[i], "clipBelow");
        SetClip(float.NegativeInfinity);
    }

    /// <summary>Uniform locations of a surface shader that reads the interaction texture.</summary>
    private sealed class SurfaceUniforms
    {
        public readonly int Center, Size, On, Time, LightDir, LightColor, Ambient, ViewDir;
        public SurfaceUniforms(Shader s)
        {
            Center = Raylib.GetShaderLocation(s, "effectCenter");
            Size = Raylib.GetShaderLocation(s, "effectSize");
            On = Raylib.GetShaderLocation(s, "effectOn");
            Time = Raylib.GetShaderLocation(s, "time");
            LightDir = Raylib.GetShaderLocation(s, "lightDir");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            Ambient = Raylib.GetShaderLocation(s, "ambientColor");
            ViewDir = Raylib.GetShaderLocation(s, "viewDir");
        }
    }

    /// <summary>Instanced draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The Raylib camera for the last frame (health bars and tests of projection read it).</summary>
    public Camera3D LastCamera { get; private set; }

    private static Shader LoadInstanced(string fragment) => LoadInstanced(Shaders.InstancedVertex, fragment);

    private static Shader LoadInstanced(string vertex, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    /// <summary>Clears the screen to the camera's background and draws the world. Call between
    /// BeginDrawing and EndDrawing; the interface goes on top afterwards.</summary>
    public void Draw(Scene scene) => Draw(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Draws the world into a picture of this size (the window, or an off-screen target).</summary>
    public void Draw(Scene scene, int sw, int sh)
    {
        var world = RenderWorld.Of(scene);
        if (!_effectsDrawn) DrawEffects(scene);
        _effectsDrawn = false;
        var cam = world.MainCamera;
        var bg = cam?.backgroundColor ?? new Rgba(40, 46, 64);
        if (cam == null)
        {
            Raylib.ClearBackground(ToColor(bg));
            DrawBackdrop(bg, sw, sh);
            _surfacesLastFrame = false;
            return;
        }

        var light = world.MainLight;
        var camera = ToRaylib(cam);
        LastCamera = camera;
        float aspect = (float)sw / Math.Max(1, sh);
        _view = ViewVolume.Of(cam, aspect);
        Collect(world, cam, light);
        _surfacesLastFrame = _surfaceCount > 0;
        SetFrameUniforms(cam, light, bg);
        var planes = _shapes[(int)PrimitiveShape.Plane];
        planes.SortByHeight();
        // one level ground filling the picture is one flat colour: clear to it rather than fill it, and clip
        // away what it would have hidden; the backdrop is not worth drawing under any ground that fills it
        int cover = GroundCoversView(cam, aspect);
        bool clip = cover >= 0 && IsLevelAndFacingUp(planes.Items[cover]) && GlCalls.Switch(GlCalls.ClipDistance0, false);
        Raylib.ClearBackground(clip ? GroundColour(planes.Items[cover]) : ToColor(bg));   // depth too: last frame's must not hide this one
        if (clip) DropCoveringGround(planes, cover);
        else if (cover < 0) DrawBackdrop(bg, sw, sh);
        SetClip(clip ? _clipHeight : float.NegativeInfinity);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(MathF.Max(0.01f, cam.nearClipPlane), MathF.Max(cam.nearClipPlane + 0.1f, cam.farClipPlane));
        Raylib.BeginMode3D(camera);
        if (clip) GlCalls.Switch(GlCalls.ClipDistance0, true);
        for (int i = 0; i < ShapeKinds; i++)
        {
            var b = _shapes[i];
            if (b.Count == 0 || i == (int)PrimitiveShape.Capsule || i == (int)PrimitiveShape.Plane) continue;
            Issue(_meshes.Get((PrimitiveShape)i), _litMaterial, b);
        }
        if (_joints.Count > 0) Issue(_meshes.Particle, _litMaterial, _joints);
        if (_grass.Count > 0) Issue(_meshes.Get(PrimitiveShape.Tuft), _grassMaterial, _grass);
        // snow lies over the ground and hides most of it: drawn first, the ground under it is never shaded
        var globals = ShaderGlobals.Of(scene);
        if (_surfaceCount > 0) DrawSurfaces(globals, MaterialKind.Snow);
        // the ground goes after what stands on it, highest first, so hidden ground is never shaded
        if (planes.Count > 0) Issue(_meshes.Get(PrimitiveShape.Plane), _litMaterial, planes);
        if (_surfaceCount > 0) DrawSurfaces(globals, MaterialKind.Water);
        for (int i = 0; i < _surfaceCount; i++) _surfaces[i] = null!;
        _surfaceCount = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        float zero = 0f, one = 1f;
        if (_shadows.Count > 0)
        {
            Raylib.SetShaderValue(_soft, _softShading, &zero, ShaderUniformDataType.Float);
            Issue(_meshes.Disc, _shadowMaterial, _shadows);
        }
        if (_strips.Count > 0)
        {
            Raylib.SetShaderValue(_soft, _softShading, &zero, ShaderUniformDataType.Float);
            Issue(_meshes.Get(PrimitiveShape.Plane), _stripMaterial, _strips);
        }
        Raylib.SetShaderValue(_soft, _softShading, &one, ShaderUniformDataType.Float);
        for (int i = 0; i < ShapeKinds; i++)
            if (_glass[i].Count > 0 && i != (int)PrimitiveShape.Capsule) Issue(_meshes.Get((PrimitiveShape)i), _particleMaterial, _glass[i]);
        if (_particles.Count > 0) Issue(_meshes.Particle, _particleMaterial, _particles);
        Rlgl.DrawRenderBatchActive();
        if (clip) GlCalls.Switch(GlCalls.ClipDistance0, false);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        DrawHealthBars(world, cam, camera, sw, sh);
    }

    /// <summary>
    /// Draws one small shape with every mesh, material and state a frame uses, into the current picture
    /// (which the real frame drawn next clears): the graphics driver builds each shader program the first
    /// time it is drawn with, so that cost is paid here, behind the first picture, and never during play.
    /// </summary>
    public void WarmUp()
    {
        var camera = new Camera3D { Position = new Vector3(0f, 10f, 0.01f), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 10f, Projection = CameraProjection.Orthographic };
        Raylib.ClearBackground(Color.Black);
        DrawBackdrop(new Rgba(40, 46, 64), 4, 4);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(camera);
        var tiny = Matrix4x4.CreateScale(0.01f);
        _single.Clear();
        _single.Add(tiny, Rgba.White, 0f);
        Issue(_meshes.Get(PrimitiveShape.Cube), _litMaterial, _single);
        Issue(_meshes.Get(PrimitiveShape.Tuft), _grassMaterial, _single);
        _waterMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _blank;
        _snowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _blank;
        Issue(_meshes.Grid, _waterMaterial, _single);
        Issue(_meshes.Grid, _snowMaterial, _single);
        Issue(_meshes.CoarseTile, _waterMaterial, _single);
        _calmWaterMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _blank;
        Issue(_meshes.CoarseTile, _calmWaterMaterial, _single);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Issue(_meshes.Disc, _shadowMaterial, _single);
        Issue(_meshes.Get(PrimitiveShape.Plane), _stripMaterial, _single);
        Issue(_meshes.Particle, _particleMaterial, _single);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        _single.Clear();
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 4, 4), 0.5f, 4, Color.White);
    }

    /// <summary>
    /// Draws the effect cameras' textures for this frame. <see cref="Draw(Scene, int, int)"/> does it
    /// itself; a host drawing the world into its own off-screen picture calls this first, as drawing into
    /// one texture ends drawing into any other.
    /// </summary>
    public void DrawEffects(Scene scene)
    {
        DrawCalls = 0;
        var world = RenderWorld.Of(scene);
        _time = scene.Clock.Elapsed;
        _markSpotCount = 0;
        if (_surfacesLastFrame)
            for (int i = 0; i < world.Cameras.Count; i++)
                if (world.Cameras[i].targetTexture != null) DrawEffect(world, world.Cameras[i]);
        _effectsDrawn = true;
    }

    private bool _effectsDrawn;

    /// <summary>A soft vertical gradient: it reads better than a flat fill behind low-poly shapes.</summary>
    private static void DrawBackdrop(Rgba bg, int sw, int sh) =>
        Raylib.DrawRectangleGradientV(0, 0, sw, sh, ToColor(Rgba.Lerp(bg, Rgba.White, 0.18f)), ToColor(Rgba.Lerp(bg, Rgba.Black, 0.22f)));

    /// <summary>
    /// The solid ground plane (its place in this frame's plane batch) that fills the whole picture: every
    /// corner of the view, followed along the view, lands on its upper face; -1 when none does.
    /// </summary>
    private int GroundCoversView(EngineCamera cam, float aspect)
    {
        var planes = _shapes[(int)PrimitiveShape.Plane];
        if (planes.Count == 0) return -1;
        var t = cam.Transform;
        var fwd = t.Forward;
        float h = cam.orthographicSize, w = h * aspect;
        float tan = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        for (int i = 0; i < planes.Count; i++)
        {
            // the batch holds Raylib's transposed matrices; turn this one back into the game's world
            var m = RaylibSpace.World(planes.Items[i]);
            var ux = new Vector3(m.M11, m.M12, m.M13);
            var up = new Vector3(m.M21, m.M22, m.M23);
            var uz = new Vector3(m.M31, m.M32, m.M33);
            var c = new Vector3(m.M41, m.M42, m.M43);
            float lx = ux.LengthSquared(), lz = uz.LengthSquared();
            if (lx < 1e-8f || lz < 1e-8f || MathF.Abs(Vector3.Dot(ux, uz)) > 1e-3f * MathF.Sqrt(lx * lz)) continue;
            var n = Vector3.Cross(uz, ux);   // the upper face's normal in the left-handed world
            if (Vector3.Dot(n, up) < 0f) n = -n;
            if (Vector3.Dot(n, fwd) >= -1e-4f) continue;   // seen edge-on or from below
            bool all = true;
            for (int k = 0; k < 4 && all; k++)
            {
                float sx = (k & 1) == 0 ? -1f : 1f, sy = (k & 2) == 0 ? -1f : 1f;
                Vector3 origin, dir;
                if (cam.orthographic) { origin = t.Position + t.Right * (sx * w) + t.Up * (sy * h); dir = fwd; }
                else { origin = t.Position; dir = fwd + t.Right * (sx * tan * aspect) + t.Up * (sy * tan); }
                float along = Vector3.Dot(n, c - origin) / Vector3.Dot(n, dir);
                var p = origin + dir * along - c;
                // a little inside the edge, so a corner exactly on it still shows the backdrop
                all = along > 0f && MathF.Abs(Vector3.Dot(p, ux) / lx) < 0.499f && MathF.Abs(Vector3.Dot(p, uz) / lz) < 0.499f;
            }
            if (all) return i;
        }
        return -1;
    }

    /// <summary>Whether a plane of the batch (a Raylib model matrix) lies level with its lit face up: then
    /// every pixel of it gets one colour.</summary>
    private static bool IsLevelAndFacingUp(in Matrix4x4 model)
    {
        // the placed mesh normal (0, 1, 0): the middle column of the cofactor matrix, turned with a mirroring
        var ax = new Vector3(model.M11, model.M21, model.M31);
        var ay = new Vector3(model.M12, model.M22, model.M32);
        var az = new Vector3(model.M13, model.M23, model.M33);
        var n = Vector3.Cross(az, ax);
        if (Vector3.Dot(ax, Vector3.Cross(ay, az)) < 0f) n = -n;
        float len = n.Length();
        return len > 1e-8f && n.Y > 0.99999f * len;
    }

    /// <summary>What the lit shader gives a level plane facing up (see <see cref="Shaders.ToonLight"/>).</summary>
    private Color GroundColour(in Matrix4x4 model)
    {
        var baseColour = new Vector3(model.M41, model.M42, model.M43);
        float ndl = -_lightDir.Y;
        float ramp = 0.18f + 0.52f * SmoothStep(-0.02f, 0.10f, ndl) + 0.30f * SmoothStep(0.55f, 0.65f, ndl);
        float rim = MathF.Pow(1f - Math.Clamp(_viewDir.Y, 0f, 1f), 4f) * 0.45f;
        var lit = baseColour * (_ambient + _lightColour * ramp) + rim * Vector3.Lerp(_lightColour, baseColour, 0.5f) * 0.6f;
        var c = Vector3.Lerp(lit, baseColour * 1.15f, Math.Clamp(model.M44, 0f, 1f));
        float fog = Math.Clamp(-model.M24 * 0.04f, 0f, 1f) * FogStrength;
        c = Vector3.Clamp(Vector3.Lerp(c, _fogColour, fog), Vector3.Zero, Vector3.One) * 255f;
        return new Color((int)MathF.Round(c.X), (int)MathF.Round(c.Y), (int)MathF.Round(c.Z), 255);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Takes the covering ground out of the batch, with any plane level with it that came before it
    /// (it was drawn over them); planes after it at its height were drawn over it and stay. What lies below
    /// it is clipped from here on.</summary>
    private void DropCoveringGround(InstanceBatch planes, int cover)
    {
        float y = planes.Items[cover].M24;
        int first = cover;
        while (first > 0 && planes.Items[first - 1].M24 - y < 1e-4f) first--;
        int removed = cover - first + 1;
        Array.Copy(planes.Items, cover + 1, planes.Items, first, planes.Count - cover - 1);
        planes.Count -= removed;
        _clipHeight = y;
    }

    private float _clipHeight;

    /// <summary>Sets the height below which the instanced shaders clip (while the clip is switched on).</summary>
    private void SetClip(float height)
    {
        float h = float.IsFinite(height) ? height : -1e30f;
        for (int i = 0; i < _clipShaders.Length; i++)
            Raylib.SetShaderValue(_clipShaders[i], _clipLocs[i], &h, ShaderUniformDataType.Float);
    }

    private void Issue(Mesh mesh, Material material, InstanceBatch batch)
    {
        Raylib.DrawMeshInstanced(mesh, material, batch.Items, batch.Count);
        DrawCalls++;
    }

    private const float FogStrength = 0.6f;
    private Vector3 _lightDir, _lightColour, _ambient, _viewDir, _fogColour;

    private void SetFrameUniforms(EngineCamera cam, DirectionalLight? light, Rgba bg)
    {
        var dir = light != null ? RaylibSpace.Direction(Vector3.Normalize(light.Direction)) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var lc = light != null ? ToVec(light.color) * light.intensity : new Vector3(1f, 0.96f, 0.9f);
        var amb = light != null ? ToVec(light.ambientColor) * light.ambientIntensity : new Vector3(0.35f, 0.38f, 0.45f);
        var view = RaylibSpace.Direction(-cam.Transform.Forward);
        var fog = ToVec(bg);
        float fogStrength = FogStrength;
        _lightDir = dir; _lightColour = lc; _ambient = amb; _viewDir = view; _fogColour = fog;
        Raylib.SetShaderValue(_lit, _litLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLightColor, &lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litAmbient, &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litViewDir, &view, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litFogColor, &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litFog, &fogStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_soft, _softLightDir, &dir, ShaderUniformDataType.Vec3);

        Raylib.SetShaderValue(_grassShader, _grassLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_grassShader, _grassLightColor, &lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_grassShader, _grassAmbient, &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_grassShader, _grassViewDir, &view, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_grassShader, _grassFogColor, &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_grassShader, _grassFog, &fogStrength, ShaderUniformDataType.Float);
        float time = _time;
        Raylib.SetShaderValue(_grassShader, _grassTime, &time, ShaderUniformDataType.Float);
        var globals = ShaderGlobals.Of(cam.Scene);
        float pushOn = globals.TryGetVector(GlobalPusher, out var pusher) ? 1f : 0f;
        var p = RaylibSpace.Point(new Vector3(pusher.X, pusher.Y, pusher.Z));
        Raylib.SetShaderValue(_grassShader, _grassPusher, &p, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_grassShader, _grassPushOn, &pushOn, ShaderUniformDataType.Float);
        SetSurfaceLights(_waterShader, _waterU, dir, lc, amb, view, time);
        SetSurfaceLights(_calmWaterShader, _calmWaterU, dir, lc, amb, view, time);
        SetSurfaceLights(_snowShader, _snowU, dir, lc, amb, view, time);
    }

    private static void SetSurfaceLights(Shader s, SurfaceUniforms u, Vector3 dir, Vector3 lc, Vector3 amb, Vector3 view, float time)
    {
        Raylib.SetShaderValue(s, u.LightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, u.LightColor, &lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, u.Ambient, &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, u.ViewDir, &view, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, u.Time, &time, ShaderUniformDataType.Float);
    }

    // the names the interactors publish under
    private const string GlobalTexture = "_GlobalEffectRT", GlobalPosition = "_Position", GlobalSize = "_OrthographicCamSize",
        GlobalPusher = "_PositionMoving", SurfaceCamPosition = "_CamPosition";

    /// <summary>
    /// Water and snow, one draw each, as each may map the interaction texture its own way: a surface's own
    /// "_CamPosition" and "_OrthographicCamSize" (set by a ripple camera) win over the shared "_Position" and
    /// "_OrthographicCamSize" of the interactors; the texture is the shared "_GlobalEffectRT".
    /// </summary>
    private void DrawSurfaces(ShaderGlobals globals, MaterialKind kind)
    {
        var effect = _blank;
        bool hasTexture = globals.TryGetTexture(GlobalTexture, out int texId) && _effects.TryGetTexture(texId, out effect);
        if (!hasTexture) effect = _blank;
        for (int i = 0; i < _surfaceCount; i++)
        {
            var m = _surfaces[i];
            var mat = m.MaterialIfAny!;
            if (mat.Kind != kind) continue;
            bool water = mat.Kind == MaterialKind.Water;
            var shader = water ? _waterShader : _snowShader;
            var u = water ? _waterU : _snowU;
            var material = water ? _waterMaterial : _snowMaterial;
            bool placed = true;
            Vector4 center;
            if (mat.HasVector(SurfaceCamPosition)) center = mat.GetVector(SurfaceCamPosition);
            else placed = globals.TryGetVector(GlobalPosition, out center);
            float size = mat.HasFloat(GlobalSize) ? mat.GetFloat(GlobalSize) : globals.GetFloat(GlobalSize, 0f);
            float on = hasTexture && placed && size > 0f ? 1f : 0f;
            size = MathF.Max(size, 1e-3f);
            var c = RaylibSpace.Point(new Vector3(center.X, center.Y, center.Z));
            Raylib.SetShaderValue(shader, u.Center, &c, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, u.Size, &size, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, u.On, &on, ShaderUniformDataType.Float);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = effect;
            if (water)
            {
                // the calm pieces share the vertex shader, and with it the lift by the texture, so they meet
                // the marked ones without a seam
                Raylib.SetShaderValue(_calmWaterShader, _calmWaterU.Center, &c, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_calmWaterShader, _calmWaterU.Size, &size, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(_calmWaterShader, _calmWaterU.On, &on, ShaderUniformDataType.Float);
                _calmWaterMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = effect;
            }
            _single.Clear();
            bool tiled = m.shape == PrimitiveShape.Plane;
            if (tiled)
            {
                // only marks move snow: pieces no mark reaches are flat, two triangles each; water's smooth
                // swell needs no more than a coarse grid, and only pieces a mark reaches shade its rings
                _flat.Clear();
                AddGridTiles(m, _single, _flat, on > 0f);
                if (_single.Count > 0) Issue(_meshes.CoarseTile, material, _single);
                if (_flat.Count > 0 && !water)
                {
                    // no mark reaches these pieces: their pixels skip the texture and the tracks' slopes
                    float off = 0f;
                    Raylib.SetShaderValue(shader, u.On, &off, ShaderUniformDataType.Float);
                    Issue(_meshes.FlatTile, material, _flat);
                }
                else if (_flat.Count > 0) Issue(_meshes.CoarseTile, _calmWaterMaterial, _flat);
            }
            else
            {
                AddSurface(m, _single);
                Issue(_meshes.Get(m.shape == PrimitiveShape.Capsule ? PrimitiveShape.Cube : m.shape), material, _single);
            }
        }
    }

    /// <summary>The pieces of a flat surface's grid that may show, each placed where it lies in the whole:
    /// those a mark of this frame may reach go <paramref name="into"/>, the others to <paramref name="flat"/>.</summary>
    private void AddGridTiles(MeshRenderer m, InstanceBatch into, InstanceBatch flat, bool marked)
    {
        var whole = SurfaceMatrix(m);
        const int n = MeshLibrary.GridTiles;
        var size = Matrix4x4.CreateScale(1f / n, 1f, 1f / n);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var piece = Matrix4x4.CreateTranslation((i + 0.5f) / n - 0.5f, 0f, (j + 0.5f) / n - 0.5f) * whole;
                var box = size * piece;
                // waves and tracks move the surface up and down a little
                if (!_view.SeesBox(box, 1.2f)) continue;
                (marked && Marked(box) ? into : flat).Add(piece, m.color, 0f);
            }
    }

    /// <summary>Where this frame's marks lie, seen from above: x, z (Raylib's) and a radius that holds each.</summary>
    private Vector3[] _markSpots = new Vector3[64];
    private int _markSpotCount;
    private readonly InstanceBatch _flat = new();

    private void NoteMarkSpots(InstanceBatch batch)
    {
        for (int i = 0; i < batch.Count; i++)
        {
            ref var mm = ref batch.Items[i];
            float r = 0.5f * (new Vector3(mm.M11, mm.M21, mm.M31).Length() + new Vector3(mm.M12, mm.M22, mm.M32).Length()
                              + new Vector3(mm.M13, mm.M23, mm.M33).Length());
            if (_markSpotCount == _markSpots.Length) Array.Resize(ref _markSpots, _markSpots.Length * 2);
            _markSpots[_markSpotCount++] = new Vector3(mm.M14, mm.M34, r);
        }
    }

    /// <summary>Whether a mark may reach a piece (a unit box placed by a game-world matrix), with room for
    /// the texture's smoothing and the grid's cells.</summary>
    private bool Marked(in Matrix4x4 box)
    {
        const float margin = 0.35f;
        float r = 0.5f * (new Vector3(box.M11, box.M12, box.M13).Length() + new Vector3(box.M31, box.M32, box.M33).Length()) + margin;
        var c = new Vector2(box.M41, -box.M43);
        for (int i = 0; i < _markSpotCount; i++)
        {
            var s = _markSpots[i];
            float reach = r + s.Z;
            if (Vector2.DistanceSquared(c, new Vector2(s.X, s.Y)) < reach * reach) return true;
        }
        return false;
    }

    private void AddSurface(MeshRenderer m, InstanceBatch into, float fourth = 0f) => into.Add(SurfaceMatrix(m), m.color, fourth);

    private Matrix4x4 SurfaceMatrix(MeshRenderer m)
    {
        var t = m.Transform;
        var obj = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        var local = (m.rotation == Vector3.Zero ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(m.rotation)))
                    * Matrix4x4.CreateTranslation(m.offset) * obj;
        var shape = m.shape == PrimitiveShape.Capsule ? PrimitiveShape.Cube : m.shape;
        return _meshes.FitOf(shape) * Matrix4x4.CreateScale(m.size) * local;
    }

    /// <summary>
    /// One effect camera's picture: what lies on its layers, drawn from above into its texture as soft marks
    /// that keep the brightest value where they overlap. A line fades toward its oldest point, so a trail
    /// reads as a wake that dies away behind whatever leaves it.
    /// </summary>
    private void DrawEffect(RenderWorld world, EngineCamera cam)
    {
        for (int i = 0; i < ShapeKinds; i++) _marks[i].Clear();
        _markJoints.Clear();
        _markBands.Clear();
        _markParticles.Clear();
        for (int i = 0; i < world.Meshes.Count; i++)
        {
            var m = world.Meshes[i];
            if (!cam.Sees(m.SceneObject.Layer) || m.color.A == 0) continue;
            AddSurface(m, _marks[m.shape == PrimitiveShape.Capsule ? (int)PrimitiveShape.Cube : (int)m.shape], m.color.A / 255f);
        }
        for (int i = 0; i < world.Lines.Count; i++)
            if (cam.Sees(world.Lines[i].SceneObject.Layer)) AddMarkLine(world.Lines[i]);
        var pfit = _meshes.ParticleFit;
        for (int i = 0; i < world.Particles.Count; i++)
        {
            var fx = world.Particles[i];
            if (!cam.Sees(fx.SceneObject.Layer)) continue;
            for (int p = 0; p < fx.ParticleCount; p++)
                if (fx.GetParticle(p, out var pos, out float size, out var tint) && size > 0f)
                    _markParticles.Add(pfit * Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(pos), tint, tint.A / 255f);
        }

        for (int i = 0; i < ShapeKinds; i++) NoteMarkSpots(_marks[i]);
        NoteMarkSpots(_markBands);
        NoteMarkSpots(_markJoints);
        NoteMarkSpots(_markParticles);

        var target = _effects.Get(cam.targetTexture!);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToColor(cam.backgroundColor));
        Rlgl.SetClipPlanes(MathF.Max(0.01f, cam.nearClipPlane), MathF.Max(cam.nearClipPlane + 0.1f, cam.farClipPlane));
        Raylib.BeginMode3D(ToRaylib(cam));
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // GL_ONE, GL_ONE, GL_MAX: overlapping marks keep the stronger, never add up past full
        Rlgl.SetBlendFactors(1, 1, 0x8008);
        Raylib.BeginBlendMode(BlendMode.Custom);
        for (int i = 0; i < ShapeKinds; i++)
        {
            if (_marks[i].Count == 0) continue;
            var mesh = i == (int)PrimitiveShape.Plane ? _meshes.Grid : _meshes.Get((PrimitiveShape)i);
            Issue(mesh, _markMaterial, _marks[i]);
        }
        if (_markBands.Count > 0) Issue(_meshes.Get(PrimitiveShape.Plane), _bandMaterial, _markBands);
        if (_markJoints.Count > 0) Issue(_meshes.Get(PrimitiveShape.Plane), _blobMaterial, _markJoints);
        if (_markParticles.Count > 0) Issue(_meshes.Particle, _markMaterial, _markParticles);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private const float MaxMarkStep = 4f;

    /// <summary>A line as a mark, seen from above: a flat soft band per segment and a soft disc at each
    /// bend, brightening from its first (oldest) point to its last.</summary>
    private void AddMarkLine(LineRenderer line)
    {
        int n = line.positionCount;
        if (n < 2) return;
        float w = MathF.Max(0.01f, line.width);
        var plane = _meshes.FitOf(PrimitiveShape.Plane);
        var disc = plane * Matrix4x4.CreateScale(w, 1f, w);
        var prev = line.GetWorldPosition(0);
        for (int i = 1; i < n; i++)
        {
            var next = line.GetWorldPosition(i);
            var d = new Vector2(next.X - prev.X, next.Z - prev.Z);
            float len = d.Length();
            float k = (float)i / (n - 1);
            var tint = line.color;
            // a jump far longer than the band is wide is a followed object put somewhere new, not a path
            if (len > 1e-4f && len <= MaxMarkStep * w)
            {
                float heading = MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;
                var seg = plane * Matrix4x4.CreateScale(w, 1f, len) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(0f, heading, 0f))
                          * Matrix4x4.CreateTranslation((prev + next) * 0.5f);
                _markBands.Add(seg, tint, k);
                _markJoints.Add(disc * Matrix4x4.CreateTranslation(next), tint, k);
            }
            prev = next;
        }
    }

    private void Collect(RenderWorld world, EngineCamera cam, DirectionalLight? light)
    {
        for (int i = 0; i < ShapeKinds; i++) { _shapes[i].Clear(); _glass[i].Clear(); }
        _grass.Clear();
        _surfaceCount = 0;
        _particles.Clear();
        _joints.Clear();
        _shadows.Clear();
        _strips.Clear();
        float planeY = light?.shadowPlaneY ?? 0f;
        float shadowStrength = light?.shadowStrength ?? 0.35f;
        var lightDir = light != null ? Vector3.Normalize(light.Direction) : new Vector3(0f, -1f, 0f);

        for (int i = 0; i < world.Meshes.Count; i++)
        {
            var m = world.Meshes[i];
            if (!cam.Sees(m.SceneObject.Layer)) continue;
            var mat = m.MaterialIfAny;
            if (mat != null && mat.Kind != MaterialKind.Toon && CollectSurface(m, mat)) continue;
            var t = m.Transform;
            var obj = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            var local = (m.rotation == Vector3.Zero ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(m.rotation)))
                        * Matrix4x4.CreateTranslation(m.offset) * obj;
            if (m.color.A == 0) continue;
            var into = m.color.A < 255 ? _glass : _shapes;
            float fourth = m.color.A < 255 ? m.color.A / 255f : m.emissive;
            if (m.flash > 0f && m.color.A == 255) fourth = MathF.Max(fourth, m.flash);
            if (m.shape == PrimitiveShape.Capsule) AddCapsule(m, local, into, fourth);
            else AddSeen(into[(int)m.shape], _meshes.FitOf(m.shape) * Matrix4x4.CreateScale(m.size) * local, Flashed(m), fourth);
            if (m.castShadow) AddShadow(m, local, planeY, shadowStrength, lightDir);
        }

        for (int i = 0; i < world.Lines.Count; i++)
            if (cam.Sees(world.Lines[i].SceneObject.Layer)) AddRope(world.Lines[i]);

        var pfit = _meshes.ParticleFit;
        for (int i = 0; i < world.Particles.Count; i++)
        {
            var fx = world.Particles[i];
            if (!cam.Sees(fx.SceneObject.Layer)) continue;
            for (int p = 0; p < fx.ParticleCount; p++)
            {
                if (!fx.GetParticle(p, out var pos, out float size, out var tint) || size <= 0f) continue;
                if (_view.Sees(pos, size)) _particles.Add(pfit * Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(pos), tint, tint.A / 255f);
            }
        }
    }

    /// <summary>Adds a shape to a batch when some of it may show in this frame's picture.</summary>
    private void AddSeen(InstanceBatch into, in Matrix4x4 world, Rgba color, float fourth, float margin = 1f)
    {
        if (_view.SeesBox(world, margin)) into.Add(world, color, fourth);
    }

    /// <summary>Takes a mesh with a surface shader aside; false for a shader this renderer does not know,
    /// which then draws as a plain shape.</summary>
    private bool CollectSurface(MeshRenderer m, Engine.Material mat)
    {
        switch (mat.Kind)
        {
            case MaterialKind.Grass:
                if (m.shape != PrimitiveShape.Tuft) return false;   // the bend needs the tuft's heights
                // a pushed or swaying blade leans a little past its box
                AddSeen(_grass, SurfaceMatrix(m), m.color, 0f, 1.5f);
                return true;
            case MaterialKind.Water:
            case MaterialKind.Snow:
                // waves and tracks move the surface up and down a little
                if (!_view.SeesBox(SurfaceMatrix(m), 1.2f)) return true;
                if (_surfaceCount == _surfaces.Length) Array.Resize(ref _surfaces, _surfaces.Length * 2);
                _surfaces[_surfaceCount++] = m;
                return true;
            default:
                return false;
        }
    }

    private void AddCapsule(MeshRenderer m, in Matrix4x4 local, InstanceBatch[] into, float fourth)
    {
        var s = m.size;
        float r = MathF.Min(s.X, s.Z);
        float body = MathF.Max(0f, s.Y - r);
        var cyl = PrimitiveShape.Cylinder;
        if (body > 0f)
            AddSeen(into[(int)cyl], _meshes.FitOf(cyl) * Matrix4x4.CreateScale(s.X, body, s.Z) * local, Flashed(m), fourth);
        var sph = _meshes.FitOf(PrimitiveShape.Sphere) * Matrix4x4.CreateScale(s.X, r, s.Z);
        AddSeen(into[(int)PrimitiveShape.Sphere], sph * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f) * local, Flashed(m), fourth);
        AddSeen(into[(int)PrimitiveShape.Sphere], sph * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f) * local, Flashed(m), fourth);
    }

    /// <summary>A footprint this many times longer than wide casts a band instead of a blob.</summary>
    private const float StripRatio = 2.5f;

    private void AddShadow(MeshRenderer m, in Matrix4x4 local, float planeY, float strength, Vector3 lightDir)
    {
        var c = Vector3.Transform(Vector3.Zero, local);
        float height = c.Y - planeY;
        if (height < -0.05f) return;
        // footprint: how far the shape's x and z axes reach across the ground
        var ax = Vector3.TransformNormal(new Vector3(m.size.X, 0, 0), local);
        var az = Vector3.TransformNormal(new Vector3(0, 0, m.size.Z), local);
        var fx = new Vector2(ax.X, ax.Z);
        var fz = new Vector2(az.X, az.Z);
        float lx = fx.Length(), lz = fz.Length();
        float spread = 1f + MathF.Min(height, 6f) * 0.06f;
        float alpha = strength * Math.Clamp(1f - height / 10f, 0.25f, 1f);
        // a low sun leans the shadow away from it a little
        var lean = new Vector3(-lightDir.X, 0f, -lightDir.Z) * (lightDir.Y < -0.05f ? height / -lightDir.Y * 0.35f : 0f);
        var at = new Vector3(c.X - lean.X, planeY + 0.02f, c.Z - lean.Z);
        float longSide = MathF.Max(lx, lz), shortSide = MathF.Min(lx, lz);
        if (longSide > StripRatio * shortSide && shortSide > 1e-4f)
        {
            // a wall or a beam: a soft band along it, not a round blob as wide as it is long
            var along = lx >= lz ? fx / lx : fz / lz;
            // it reaches out from the foot by about half the height, and stops where the wall stops
            float width = 2f * (0.85f * shortSide + 0.5f * MathF.Max(0f, height)) * spread, length = longSide;
            float heading = MathF.Atan2(along.X, along.Y) * MathUtil.Rad2Deg;
            var strip = Matrix4x4.CreateScale(width, 1f, length) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(0f, heading, 0f))
                        * Matrix4x4.CreateTranslation(at);
            if (_view.SeesBox(strip)) _strips.Add(strip, Rgba.Black, alpha);
            return;
        }
        float radius = 0.85f * longSide * spread;
        // the disc's corners reach 0.5 / cos(pi / 16) from its middle
        if (_view.Sees(at, radius * 1.02f)) _shadows.Add(Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(at), Rgba.Black, alpha);
    }

    private void AddRope(LineRenderer line)
    {
        int n = line.positionCount;
        if (n < 2) return;
        float w = MathF.Max(0.01f, line.width);
        var cylFit = _meshes.FitOf(PrimitiveShape.Cylinder);
        var joint = _meshes.ParticleFit * Matrix4x4.CreateScale(w);
        var prev = line.GetWorldPosition(0);
        AddSeen(_joints, joint * Matrix4x4.CreateTranslation(prev), line.color, 0f);
        for (int i = 1; i < n; i++)
        {
            var next = line.GetWorldPosition(i);
            var d = next - prev;
            float len = d.Length();
            if (len > 1e-4f)
            {
                var rot = FromUp(d / len);
                var seg = cylFit * Matrix4x4.CreateScale(w, len, w) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((prev + next) * 0.5f);
                AddSeen(_shapes[(int)PrimitiveShape.Cylinder], seg, line.color, 0f);
                AddSeen(_joints, joint * Matrix4x4.CreateTranslation(next), line.color, 0f);
            }
            prev = next;
        }
    }

    /// <summary>The rotation taking +y onto a unit direction.</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        float d = dir.Y;
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private static void DrawHealthBars(RenderWorld world, EngineCamera cam, Camera3D camera, int sw, int sh)
    {
        var right = cam.Transform.Right;
        var fwd = cam.Transform.Forward;
        for (int i = 0; i < world.HealthBars.Count; i++)
        {
            var bar = world.HealthBars[i];
            if (!bar.Visible) continue;
            var p = bar.WorldPosition;
            if (!cam.orthographic && Vector3.Dot(p - cam.Transform.Position, fwd) <= 0f) continue;
            var c = Raylib.GetWorldToScreenEx(RaylibSpace.Point(p), camera, sw, sh);
            var e = Raylib.GetWorldToScreenEx(RaylibSpace.Point(p + right * (bar.width * 0.5f)), camera, sw, sh);
            float halfW = MathF.Max(6f, Vector2.Distance(c, e));
            float h = MathF.Max(4f, halfW * 2f * bar.height / MathF.Max(0.01f, bar.width));
            var back = new Rectangle(c.X - halfW - 2f, c.Y - h * 0.5f - 2f, halfW * 2f + 4f, h + 4f);
            Raylib.DrawRectangleRounded(back, 0.5f, 4, ToColor(bar.backColor));
            if (bar.fill > 0f)
            {
                var fill = new Rectangle(c.X - halfW, c.Y - h * 0.5f, halfW * 2f * bar.fill, h);
                Raylib.DrawRectangleRounded(fill, 0.5f, 4, ToColor(bar.CurrentFillColor));
                // a light strip on top gives the bar some depth
                Raylib.DrawRectangleRec(new Rectangle(fill.X + 2f, fill.Y + 1f, MathF.Max(0f, fill.Width - 4f), MathF.Max(1f, h * 0.25f)), new Color(255, 255, 255, 70));
            }
        }
    }

    /// <summary>The shape's colour, lifted toward white while it flashes.</summary>
    private static Rgba Flashed(MeshRenderer m) => m.flash > 0f ? Rgba.Lerp(m.color, Rgba.White, MathUtil.Clamp01(m.flash)) : m.color;

    private static Camera3D ToRaylib(EngineCamera cam)
    {
        var t = cam.Transform;
        var pos = t.Position + cam.shakeOffset;
        return new Camera3D
        {
            Position = RaylibSpace.Point(pos),
            Target = RaylibSpace.Point(pos + t.Forward),
            Up = RaylibSpace.Direction(t.Up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : Math.Clamp(cam.fieldOfView, 1f, 179f),
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
    private static Vector3 ToVec(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadTexture(_shadowTexture);
        Raylib.UnloadTexture(_blank);
        Raylib.UnloadTexture(_bandTexture);
        _effects.Dispose();
        Raylib.UnloadShader(_grassShader);
        Raylib.UnloadShader(_waterShader);
        Raylib.UnloadShader(_calmWaterShader);
        Raylib.UnloadShader(_snowShader);
        Raylib.UnloadShader(_markShader);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_soft);
    }
}
