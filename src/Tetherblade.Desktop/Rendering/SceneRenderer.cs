using System.Numerics;
using Raylib_cs;
using Tetherblade.Engine;
using EngineCamera = Tetherblade.Engine.Camera;
using Material = Raylib_cs.Material;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// Draws a scene's render data through its main camera: lit instanced shapes sorted by mesh, ropes as lit
/// cylinder chains, blob shadows, particles, then health bars in screen space. Everything per frame goes
/// into reused arrays; one instanced draw per mesh kind.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShapeKinds = 7;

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
    private readonly int _litLightDir, _litLightColor, _litAmbient, _litViewDir, _litFogColor, _litFog;
    private readonly int _softLightDir, _softShading;

    public SceneRenderer()
    {
        _meshes = new MeshLibrary();
        _lit = LoadInstanced(Shaders.LitFragment);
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
        _shadowMaterial = Raylib.LoadMaterialDefault();
        _shadowMaterial.Shader = _soft;
        _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _shadowTexture;
        for (int i = 0; i < ShapeKinds; i++) { _shapes[i] = new InstanceBatch(); _glass[i] = new InstanceBatch(); }
    }

    /// <summary>Instanced draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The Raylib camera for the last frame (health bars and tests of projection read it).</summary>
    public Camera3D LastCamera { get; private set; }

    private static Shader LoadInstanced(string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, fragment);
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    /// <summary>Clears the screen to the camera's background and draws the world. Call between
    /// BeginDrawing and EndDrawing; the interface goes on top afterwards.</summary>
    public void Draw(Scene scene)
    {
        DrawCalls = 0;
        var world = RenderWorld.Of(scene);
        var cam = world.MainCamera;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var bg = cam?.backgroundColor ?? new Rgba(40, 46, 64);
        Raylib.ClearBackground(ToColor(bg));   // depth too: last frame's must not hide this one
        // a soft vertical gradient reads better than a flat fill behind low-poly shapes
        Raylib.DrawRectangleGradientV(0, 0, sw, sh, ToColor(Rgba.Lerp(bg, Rgba.White, 0.18f)), ToColor(Rgba.Lerp(bg, Rgba.Black, 0.22f)));
        if (cam == null) return;

        var light = world.MainLight;
        var camera = ToRaylib(cam);
        LastCamera = camera;
        Collect(world, light);
        SetFrameUniforms(cam, light, bg);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(MathF.Max(0.01f, cam.nearClipPlane), MathF.Max(cam.nearClipPlane + 0.1f, cam.farClipPlane));
        Raylib.BeginMode3D(camera);
        for (int i = 0; i < ShapeKinds; i++)
        {
            var b = _shapes[i];
            if (b.Count == 0 || i == (int)PrimitiveShape.Capsule) continue;
            Issue(_meshes.Get((PrimitiveShape)i), _litMaterial, b);
        }
        if (_joints.Count > 0) Issue(_meshes.Particle, _litMaterial, _joints);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        float zero = 0f, one = 1f;
        if (_shadows.Count > 0)
        {
            Raylib.SetShaderValue(_soft, _softShading, &zero, ShaderUniformDataType.Float);
            Issue(_meshes.Get(PrimitiveShape.Plane), _shadowMaterial, _shadows);
        }
        Raylib.SetShaderValue(_soft, _softShading, &one, ShaderUniformDataType.Float);
        for (int i = 0; i < ShapeKinds; i++)
            if (_glass[i].Count > 0 && i != (int)PrimitiveShape.Capsule) Issue(_meshes.Get((PrimitiveShape)i), _particleMaterial, _glass[i]);
        if (_particles.Count > 0) Issue(_meshes.Particle, _particleMaterial, _particles);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        DrawHealthBars(world, cam, camera);
    }

    private void Issue(Mesh mesh, Material material, InstanceBatch batch)
    {
        Raylib.DrawMeshInstanced(mesh, material, batch.Items, batch.Count);
        DrawCalls++;
    }

    private void SetFrameUniforms(EngineCamera cam, DirectionalLight? light, Rgba bg)
    {
        var dir = light != null ? RaylibSpace.Direction(Vector3.Normalize(light.Direction)) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var lc = light != null ? ToVec(light.color) * light.intensity : new Vector3(1f, 0.96f, 0.9f);
        var amb = light != null ? ToVec(light.ambientColor) * light.ambientIntensity : new Vector3(0.35f, 0.38f, 0.45f);
        var view = RaylibSpace.Direction(-cam.Transform.Forward);
        var fog = ToVec(bg);
        float fogStrength = 0.6f;
        Raylib.SetShaderValue(_lit, _litLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLightColor, &lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litAmbient, &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litViewDir, &view, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litFogColor, &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litFog, &fogStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_soft, _softLightDir, &dir, ShaderUniformDataType.Vec3);
    }

    private void Collect(RenderWorld world, DirectionalLight? light)
    {
        for (int i = 0; i < ShapeKinds; i++) { _shapes[i].Clear(); _glass[i].Clear(); }
        _particles.Clear();
        _joints.Clear();
        _shadows.Clear();
        float planeY = light?.shadowPlaneY ?? 0f;
        float shadowStrength = light?.shadowStrength ?? 0.35f;
        var lightDir = light != null ? Vector3.Normalize(light.Direction) : new Vector3(0f, -1f, 0f);

        for (int i = 0; i < world.Meshes.Count; i++)
        {
            var m = world.Meshes[i];
            var t = m.Transform;
            var obj = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            var local = (m.rotation == Vector3.Zero ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(m.rotation)))
                        * Matrix4x4.CreateTranslation(m.offset) * obj;
            if (m.color.A == 0) continue;
            var into = m.color.A < 255 ? _glass : _shapes;
            float fourth = m.color.A < 255 ? m.color.A / 255f : m.emissive;
            if (m.shape == PrimitiveShape.Capsule) AddCapsule(m, local, into, fourth);
            else into[(int)m.shape].Add(_meshes.FitOf(m.shape) * Matrix4x4.CreateScale(m.size) * local, m.color, fourth);
            if (m.castShadow) AddShadow(m, local, planeY, shadowStrength, lightDir);
        }

        for (int i = 0; i < world.Lines.Count; i++) AddRope(world.Lines[i]);

        var pfit = _meshes.ParticleFit;
        for (int i = 0; i < world.Particles.Count; i++)
        {
            var fx = world.Particles[i];
            for (int p = 0; p < fx.ParticleCount; p++)
            {
                if (!fx.GetParticle(p, out var pos, out float size, out var tint) || size <= 0f) continue;
                _particles.Add(pfit * Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(pos), tint, tint.A / 255f);
            }
        }
    }

    private void AddCapsule(MeshRenderer m, in Matrix4x4 local, InstanceBatch[] into, float fourth)
    {
        var s = m.size;
        float r = MathF.Min(s.X, s.Z);
        float body = MathF.Max(0f, s.Y - r);
        var cyl = PrimitiveShape.Cylinder;
        if (body > 0f)
            into[(int)cyl].Add(_meshes.FitOf(cyl) * Matrix4x4.CreateScale(s.X, body, s.Z) * local, m.color, fourth);
        var sph = _meshes.FitOf(PrimitiveShape.Sphere) * Matrix4x4.CreateScale(s.X, r, s.Z);
        into[(int)PrimitiveShape.Sphere].Add(sph * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f) * local, m.color, fourth);
        into[(int)PrimitiveShape.Sphere].Add(sph * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f) * local, m.color, fourth);
    }

    private void AddShadow(MeshRenderer m, in Matrix4x4 local, float planeY, float strength, Vector3 lightDir)
    {
        var c = Vector3.Transform(Vector3.Zero, local);
        float height = c.Y - planeY;
        if (height < -0.05f) return;
        // footprint: how far the shape's x and z axes reach across the ground
        var ax = Vector3.TransformNormal(new Vector3(m.size.X, 0, 0), local);
        var az = Vector3.TransformNormal(new Vector3(0, 0, m.size.Z), local);
        float radius = 0.85f * MathF.Max(new Vector2(ax.X, ax.Z).Length(), new Vector2(az.X, az.Z).Length());
        radius *= 1f + MathF.Min(height, 6f) * 0.06f;
        float alpha = strength * Math.Clamp(1f - height / 10f, 0.25f, 1f);
        // a low sun leans the shadow away from it a little
        var lean = new Vector3(-lightDir.X, 0f, -lightDir.Z) * (lightDir.Y < -0.05f ? height / -lightDir.Y * 0.35f : 0f);
        var at = new Vector3(c.X - lean.X, planeY + 0.02f, c.Z - lean.Z);
        _shadows.Add(Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(at), Rgba.Black, alpha);
    }

    private void AddRope(LineRenderer line)
    {
        int n = line.positionCount;
        if (n < 2) return;
        float w = MathF.Max(0.01f, line.width);
        var cylFit = _meshes.FitOf(PrimitiveShape.Cylinder);
        var joint = _meshes.ParticleFit * Matrix4x4.CreateScale(w);
        var prev = line.GetWorldPosition(0);
        _joints.Add(joint * Matrix4x4.CreateTranslation(prev), line.color, 0f);
        for (int i = 1; i < n; i++)
        {
            var next = line.GetWorldPosition(i);
            var d = next - prev;
            float len = d.Length();
            if (len > 1e-4f)
            {
                var rot = FromUp(d / len);
                var seg = cylFit * Matrix4x4.CreateScale(w, len, w) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((prev + next) * 0.5f);
                _shapes[(int)PrimitiveShape.Cylinder].Add(seg, line.color, 0f);
                _joints.Add(joint * Matrix4x4.CreateTranslation(next), line.color, 0f);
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

    private static void DrawHealthBars(RenderWorld world, EngineCamera cam, Camera3D camera)
    {
        var right = cam.Transform.Right;
        var fwd = cam.Transform.Forward;
        for (int i = 0; i < world.HealthBars.Count; i++)
        {
            var bar = world.HealthBars[i];
            if (!bar.Visible) continue;
            var p = bar.WorldPosition;
            if (!cam.orthographic && Vector3.Dot(p - cam.Transform.Position, fwd) <= 0f) continue;
            var c = Raylib.GetWorldToScreen(RaylibSpace.Point(p), camera);
            var e = Raylib.GetWorldToScreen(RaylibSpace.Point(p + right * (bar.width * 0.5f)), camera);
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

    private static Camera3D ToRaylib(EngineCamera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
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
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_soft);
    }
}
