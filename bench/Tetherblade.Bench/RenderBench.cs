/*
 * Builds a scene and, alongside it, flat lists holding the same geometry already converted to
 * Raylib space, so the timed loops can draw one picture in two ways. Build fills the scene
 * together with the shape and rope lists; CollectParticles can add the particles only after the
 * scene has been stepped. From then on Run leaves the scene unstepped, so the timings hold drawing
 * and presenting but no simulation. FrameRenderer and FrameRaw each draw one whole frame, and Run
 * sums their times over the blocks and prints per-frame averages.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tetherblade.Desktop.Rendering;
using Tetherblade.Engine;

namespace Tetherblade.Bench;

/// <summary>
/// Frame cost of the renderer against the same primitives issued as plain Raylib calls, in one window:
/// 300 figures of four primitives, 50 ropes and 500 particles. Blocks of frames alternate between the two
/// ways so drift in the machine hits both alike. Run it under a (virtual) screen.
/// With --environment a third block times the same scene plus the reacting surroundings (two effect cameras
/// drawing a wake into half-float textures, a pond, a snow field and 400 grass tufts) and reports its cost
/// against the plain scene as env_ratio.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// These give 300 × 4 = 1200 shapes, 50 × 5 = 250 rope segments (six points make five segments)
    /// and up to 10 × 50 = 500 particles.
    /// </summary>
    private const int Figures = 300, Ropes = 50, RopePoints = 6, ParticleEffects = 10, ParticlesEach = 50;

    private enum Kind { Cube, Sphere, Cylinder, Cone }

    /// <summary>
    /// One precomputed draw for the raw path. Position, turn and size are all baked into Model, so
    /// FrameRaw does no transform work of its own.
    /// </summary>
    private struct RawShape
    {
        public Kind Kind;
        public Matrix4x4 Model;   // Raylib space, Raylib's order
        public Color Color;
    }

    /// <summary>
    /// Returns 0 after a full measurement and 1 when no window could be opened; with --level the
    /// result is whatever LevelRenderBench returns.
    /// </summary>
    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, "--level") >= 0) return LevelRenderBench.Run(args);
        // By default each way draws 8 × 30 = 240 timed frames. Both numbers must be above zero,
        // because the averages divide by their product.
        int blocks = 8, perBlock = 30;
        // the game's window asks for 4x multisampling; --no-msaa measures without it
        bool msaa = Array.IndexOf(args, "--no-msaa") < 0;
        bool environment = Array.IndexOf(args, "--environment") >= 0;
        // The loop stops one short of the end because each option reads the argument after it; an
        // option in last place has no value and is ignored. When an option is repeated, the last
        // one wins.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--blocks") blocks = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--frames-per-block") perBlock = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }

        // The fixed display has the same 540 by 960 size as the window opened below; change the
        // two together.
        var scene = new Scene(new SceneOptions { Seed = 7, Platform = new Platform { Display = new FixedDisplay(540, 960) } });
        var raw = new List<RawShape>(2048);
        var ropeSegments = new List<(Vector3 a, Vector3 b, float r, Color c)>(Ropes * RopePoints);
        var particles = new List<(Vector3 p, float r, Color c)>(ParticleEffects * ParticlesEach);
        Build(scene, raw, ropeSegments);
        scene.Step(1f / 60f);   // start the particle bursts
        scene.Step(1f / 60f);
        // Has to follow the steps above, since it copies the particles that exist at this moment.
        CollectParticles(scene, particles);
        Scene? envScene = null;
        if (environment)
        {
            envScene = new Scene(new SceneOptions { Seed = 7, Platform = new Platform { Display = new FixedDisplay(540, 960) } });
            // The lists are thrown away: the scene with surroundings is drawn only by the
            // renderer. The same seed and the same Build keep its figures, ropes and bursts equal
            // to the plain scene's, so the difference in time comes from the surroundings.
            Build(envScene, new List<RawShape>(2048), new List<(Vector3, Vector3, float, Color)>());
            // Comes after Build, which creates the main camera whose culling mask is changed here.
            BuildEnvironment(envScene);
            envScene.Step(1f / 60f);
            envScene.Step(1f / 60f);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag when it creates the window, so it must be set before InitWindow.
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Tetherblade render bench");
        // Returns before the try block, so CloseWindow is not called for a window that never
        // opened.
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window: run under a screen (xvfb-run)"); return 1; }
        // Zero lifts Raylib's frame limit; otherwise EndDrawing would wait and the wait would be
        // timed as drawing cost.
        Raylib.SetTargetFPS(0);
        try
        {
            // Declared inside the try so that it is disposed before the finally block closes the
            // window.
            using var renderer = new SceneRenderer();
            var camera = CameraOf(scene);
            var rawShapes = raw.ToArray();
            var segs = ropeSegments.ToArray();
            var parts = particles.ToArray();

            // warm both paths up (shader compile, buffers, JIT)
            for (int i = 0; i < 20; i++) { FrameRenderer(renderer, scene); FrameRaw(camera, rawShapes, segs, parts); }
            if (envScene != null) for (int i = 0; i < 20; i++) FrameRenderer(renderer, envScene);

            double rendererMs = 0, rawMs = 0, envMs = 0;
            long envBytes = 0;
            int envDrawCalls = 0, drawCalls = 0;
            long rendererBytes = 0;
            int frames = 0;
            var sw = new Stopwatch();
            for (int b = 0; b < blocks; b++)
            {
                // Counts managed allocations of this thread alone; memory taken by other threads
                // or by native code does not show up.
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int f = 0; f < perBlock; f++) FrameRenderer(renderer, scene);
                sw.Stop();
                rendererBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                rendererMs += sw.Elapsed.TotalMilliseconds;
                // Read while the plain scene is the last one drawn, because the frames with
                // surroundings go through the same renderer.
                drawCalls = renderer.DrawCalls;
                sw.Restart();
                for (int f = 0; f < perBlock; f++) FrameRaw(camera, rawShapes, segs, parts);
                sw.Stop();
                rawMs += sw.Elapsed.TotalMilliseconds;
                if (envScene != null)
                {
                    bytes = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    for (int f = 0; f < perBlock; f++) FrameRenderer(renderer, envScene);
                    sw.Stop();
                    envBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                    envMs += sw.Elapsed.TotalMilliseconds;
                    envDrawCalls = renderer.DrawCalls;
                }
                // Counts frames per way, not the total drawn, so each sum of milliseconds can be
                // divided by it directly.
                frames += perBlock;
            }
            double r = rendererMs / frames, w = rawMs / frames;
            int primitives = rawShapes.Length + segs.Length * 2 + 50 + parts.Length;
            Console.WriteLine(FormattableString.Invariant($"scene: {Figures} figures ({rawShapes.Length} shapes), {Ropes} ropes ({segs.Length} segments), {parts.Length} particles; {primitives} primitives a frame"));
            // The byte average is a whole-number division: 200 bytes over 240 frames prints as 0.
            Console.WriteLine(FormattableString.Invariant($"renderer: {r:0.###} ms/frame, {drawCalls} draw calls, {rendererBytes / frames} managed bytes/frame"));
            Console.WriteLine(FormattableString.Invariant($"raw Raylib calls: {w:0.###} ms/frame, one call per primitive"));
            Console.WriteLine(FormattableString.Invariant($"{frames} frames each, in {blocks} alternating blocks, 540x960, {(msaa ? "4x multisampling" : "no multisampling")}"));
            if (envScene == null)
            {
                // A ratio below 1 means the renderer is faster: 2 ms against 4 ms gives 0.5.
                Console.WriteLine(FormattableString.Invariant($"RESULT renderer_ms={r:0.###} raw_ms={w:0.###} ratio={r / w:0.###} draw_calls={drawCalls}"));
                return 0;
            }
            // Covers the whole frame, plain scene included, so an env_ratio of 1.25 means the
            // surroundings add a quarter to the renderer's time.
            double e = envMs / frames;
            Console.WriteLine(FormattableString.Invariant($"with surroundings: {e:0.###} ms/frame, {envDrawCalls} draw calls, {envBytes / frames} managed bytes/frame"));
            Console.WriteLine(FormattableString.Invariant($"RESULT renderer_ms={r:0.###} raw_ms={w:0.###} ratio={r / w:0.###} draw_calls={drawCalls} env_ms={e:0.###} env_ratio={e / r:0.###} env_draw_calls={envDrawCalls} env_bytes_per_frame={envBytes / frames}"));
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Presenting is part of the measured frame, here as in FrameRaw, so both ways carry that cost.
    /// </summary>
    private static void FrameRenderer(SceneRenderer renderer, Scene scene)
    {
        Raylib.BeginDrawing();
        renderer.Draw(scene);
        Raylib.EndDrawing();
    }

    private static void FrameRaw(Camera3D camera, RawShape[] shapes, (Vector3 a, Vector3 b, float r, Color c)[] segs, (Vector3 p, float r, Color c)[] parts)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(52, 70, 118, 255));
        Raylib.BeginMode3D(camera);
        for (int i = 0; i < shapes.Length; i++)
        {
            // Taken by reference to avoid copying the struct and its matrix for each shape.
            ref var s = ref shapes[i];
            // Push and pop confine the model matrix to one shape; without them the matrices would
            // multiply up from shape to shape.
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(s.Model);
            // Each shape is drawn one unit in size around the origin and Model scales it.
            // DrawCylinder starts at its base, hence the shift of -0.5 to centre it; a cone is the
            // same call with a top radius of 0.
            switch (s.Kind)
            {
                case Kind.Cube: Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, s.Color); break;
                case Kind.Sphere: Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 8, 12, s.Color); break;
                case Kind.Cylinder: Raylib.DrawCylinder(new Vector3(0f, -0.5f, 0f), 0.5f, 0.5f, 1f, 12, s.Color); break;
                case Kind.Cone: Raylib.DrawCylinder(new Vector3(0f, -0.5f, 0f), 0f, 0.5f, 1f, 12, s.Color); break;
            }
            Rlgl.PopMatrix();
        }
        for (int i = 0; i < segs.Length; i++)
        {
            var (a, b, r, c) = segs[i];
            // Rope points are already in Raylib world space, so no matrix is pushed for them.
            Raylib.DrawCylinderEx(a, b, r, r, 12, c);
            Raylib.DrawSphereEx(b, r, 4, 6, c);   // joints as the renderer draws them: low-poly
        }
        for (int i = 0; i < parts.Length; i++) Raylib.DrawSphereEx(parts[i].p, parts[i].r, 4, 6, parts[i].c);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    private static Camera3D CameraOf(Scene scene)
    {
        // Needs a scene that Build has filled, as the main camera is taken to exist.
        var cam = RenderWorld.Of(scene).MainCamera!;
        var t = cam.Transform;
        // Raylib wants a point to look at, so the forward direction is added to the position. For
        // an orthographic camera FovY is the full height of the view while orthographicSize is
        // half of it: 16 becomes 32.
        return new Camera3D
        {
            Position = RaylibSpace.Point(t.Position),
            Target = RaylibSpace.Point(t.Position + t.Forward),
            Up = RaylibSpace.Direction(t.Up),
            FovY = cam.orthographicSize * 2f,
            Projection = CameraProjection.Orthographic,
        };
    }

    /// <summary>
    /// Adds everything to the scene and, in the same pass, its Raylib-space copy to the lists.
    /// Particles are left out of the lists because they do not exist until the scene steps.
    /// </summary>
    private static void Build(Scene scene, List<RawShape> raw, List<(Vector3, Vector3, float, Color)> ropes)
    {
        var camObj = scene.CreateObject("Camera");
        camObj.Transform.Position = new Vector3(0f, 30f, -14f);
        camObj.Transform.Rotation = MathUtil.FromEuler(60f, 0f, 0f);
        var cam = camObj.AddComponent<Tetherblade.Engine.Camera>();
        cam.orthographicSize = 16f;
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        // The fixed seed gives the same turns and colours on each call, which keeps runs
        // comparable and the two scenes alike.
        var rng = new RandomSource(11);
        for (int i = 0; i < Figures; i++)
        {
            // Fifteen columns 2 apart and twenty rows 1.6 apart. Figure 17 is in column 2, row 1,
            // so it stands at x = -10, z = -0.4.
            var at = new Vector3(-14f + (i % 15) * 2f, 0f, -2f + (i / 15) * 1.6f);
            var fig = scene.CreateObject("Figure" + i);
            // Placement and turn must be set before the parts are added: AddPart bakes them into
            // the raw matrices, and a later move would shift only the scene's figure.
            fig.Transform.Position = at;
            fig.Transform.Rotation = MathUtil.FromEuler(0f, rng.Range(0f, 360f), 0f);
            var hue = new Rgba((byte)rng.Range(80, 255), (byte)rng.Range(80, 255), (byte)rng.Range(80, 255));
            AddPart(fig, PrimitiveShape.Cube, hue, new Vector3(0.8f, 1f, 0.6f), new Vector3(0f, 0.5f, 0f), raw, Kind.Cube);
            AddPart(fig, PrimitiveShape.Sphere, new Rgba(255, 214, 170), new Vector3(0.55f, 0.55f, 0.55f), new Vector3(0f, 1.3f, 0f), raw, Kind.Sphere);
            AddPart(fig, PrimitiveShape.Cylinder, new Rgba(220, 226, 236), new Vector3(0.15f, 0.9f, 0.15f), new Vector3(0.55f, 0.7f, 0f), raw, Kind.Cylinder);
            AddPart(fig, PrimitiveShape.Cone, new Rgba(90, 60, 160), new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 1.8f, 0f), raw, Kind.Cone);
        }
        for (int i = 0; i < Ropes; i++)
        {
            var line = scene.CreateObject("Rope" + i).AddComponent<LineRenderer>();
            line.width = 0.12f;
            line.positionCount = RopePoints;
            // Ten ropes to a row, 3 apart, with rows 6 apart: rope 23 starts at x = -5, z = 10.
            var start = new Vector3(-14f + (i % 10) * 3f, 1f, -2f + (i / 10) * 6f);
            var prev = start;
            var color = new Color(line.color.R, line.color.G, line.color.B, (byte)255);
            for (int p = 0; p < RopePoints; p++)
            {
                var point = start + new Vector3(p * 0.5f, 0.4f * MathF.Sin(p), p * 0.3f);
                line.SetPosition(p, point);
                // The first point has no predecessor and adds no segment. Half the line's width is
                // the radius, 0.06 here.
                if (p > 0) ropes.Add((RaylibSpace.Point(prev), RaylibSpace.Point(point), line.width * 0.5f, color));
                prev = point;
            }
        }
        for (int i = 0; i < ParticleEffects; i++)
        {
            var o = scene.CreateObject("Burst" + i);
            o.Transform.Position = new Vector3(-12f + i * 2.6f, 2f, 8f);
            var fx = o.AddComponent<ParticleEffect>();
            // The lifetime far outlasts the two steps Run takes, and with no speed, gravity or
            // drag and equal start and end sizes the bursts hold still at a constant size.
            fx.count = ParticlesEach; fx.lifetime = 1e6f; fx.randomness = 0f; fx.gravity = 0f; fx.drag = 0f; fx.speed = 0f;
            fx.radius = 1.2f; fx.startSize = 0.25f; fx.endSize = 0.25f; fx.deactivateWhenDone = false;
            fx.Play();   // it already played on creation, with the default settings
        }
    }

    /// <summary>Reacting surroundings as the game ships them: two effect cameras over a mover with a wake on
    /// the marks' layer (which the main camera leaves out), water and snow planes, and a field of grass tufts
    /// pushed by the mover.</summary>
    private static void BuildEnvironment(Scene scene)
    {
        const int marks = 18;
        var cam = RenderWorld.Of(scene).MainCamera!;
        // Clears bit 18 alone, so the main camera keeps drawing all other layers.
        cam.cullingMask = ~(1 << marks);
        var globals = ShaderGlobals.Of(scene);
        var mover = new Vector3(2f, 0f, 4f);
        for (int i = 0; i < 2; i++)
        {
            var o = scene.CreateObject("Effect" + i);
            // Ten units above the mover and turned 90 degrees to look straight down; the far plane
            // at 30 leaves the ground well within reach.
            o.Transform.Position = mover + new Vector3(0f, 10f, 0f);
            o.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
            var fx = o.AddComponent<Tetherblade.Engine.Camera>();
            fx.orthographicSize = 8f;
            fx.farClipPlane = 30f;
            fx.cullingMask = 1 << marks;
            fx.backgroundColor = Rgba.Clear;
            fx.targetTexture = new RenderTexture { width = 256, height = 256, format = RenderTextureFormat.ARGBHalf };
            globals.SetTexture("_GlobalEffectRT", fx.targetTexture.Id);
        }
        // Must equal the orthographicSize given to the effect cameras above, just as the 10 in
        // _Position repeats their height.
        globals.SetFloat("_OrthographicCamSize", 8f);
        globals.SetVector("_Position", new Vector4(mover.X, 10f, mover.Z, 0f));
        globals.SetVector("_PositionMoving", new Vector4(mover, 0f));
        var wake = scene.CreateObject("Wake");
        wake.Layer = marks;
        var line = wake.AddComponent<LineRenderer>();
        line.width = 1.3f;
        line.positionCount = 36;
        // The wake trails 35 × 0.35 = 12.25 units behind the mover and sways up to 3 units to
        // either side.
        for (int p = 0; p < 36; p++) line.SetPosition(p, mover + new Vector3(MathF.Sin(p * 0.3f) * 3f, 0f, -p * 0.35f));
        AddSurface(scene, "Pond", "Water", new Rgba(63, 143, 208), new Vector3(-4f, 0.2f, 2f), new Vector3(12f, 1f, 10f));
        AddSurface(scene, "Snow", "Snow", new Rgba(238, 244, 255), new Vector3(8f, 0.25f, 2f), new Vector3(12f, 1f, 10f));
        // A separate fixed seed, so the tufts land in the same places on each run.
        var rng = new RandomSource(5);
        for (int i = 0; i < 400; i++)
        {
            var tuft = scene.CreateObject("Tuft" + i);
            tuft.Transform.Position = new Vector3(rng.Range(-14f, 14f), 0f, rng.Range(8f, 14f));
            var m = tuft.AddComponent<MeshRenderer>();
            m.shape = PrimitiveShape.Tuft;
            m.color = new Rgba(95, 176, 74);
            m.size = new Vector3(0.8f, 0.9f, 0.8f);
            m.sharedMaterial.shader = "Grass";
        }
    }

    /// <summary>
    /// Adds to the scene only; surfaces have no counterpart in the raw lists.
    /// </summary>
    private static void AddSurface(Scene scene, string name, string shader, Rgba color, Vector3 at, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        var m = o.AddComponent<MeshRenderer>();
        m.shape = PrimitiveShape.Plane;
        m.color = color;
        m.size = size;
        m.sharedMaterial.shader = shader;
    }

    /// <summary>
    /// Adds one part to the figure and the matching entry to the raw list. Shape and kind must name
    /// the same primitive, or the two ways would draw different pictures.
    /// </summary>
    private static void AddPart(SceneObject fig, PrimitiveShape shape, Rgba color, Vector3 size, Vector3 offset, List<RawShape> raw, Kind kind)
    {
        var o = fig.Scene.CreateObject(fig.Name + shape, fig);
        o.Transform.LocalPosition = offset;
        var m = o.AddComponent<MeshRenderer>();
        // Size goes on the renderer, not the transform, so the matrix below has to apply it
        // itself. One part in each figure, the cube, casts a shadow.
        m.shape = shape; m.color = color; m.size = size; m.castShadow = shape == PrimitiveShape.Cube;
        // System.Numerics applies the leftmost matrix first: scale, then turn, then move. The head
        // of the figure at (-14, 0, -2) becomes a sphere 0.55 across at (-14, 1.3, -2).
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(o.Transform.Rotation) * Matrix4x4.CreateTranslation(o.Transform.Position);
        raw.Add(new RawShape { Kind = kind, Model = RaylibSpace.Model(world), Color = new Color(color.R, color.G, color.B, color.A) });
    }

    private static void CollectParticles(Scene scene, List<(Vector3, float, Color)> parts)
    {
        var world = RenderWorld.Of(scene);
        for (int i = 0; i < world.Particles.Count; i++)
        {
            var fx = world.Particles[i];
            // Slots for which GetParticle returns false are skipped, so the list can be shorter
            // than the sum of the counts. Size is a diameter and is halved: 0.25 gives a radius of
            // 0.125.
            for (int p = 0; p < fx.ParticleCount; p++)
                if (fx.GetParticle(p, out var pos, out float size, out var tint))
                    parts.Add((RaylibSpace.Point(pos), size * 0.5f, new Color(tint.R, tint.G, tint.B, tint.A)));
        }
    }
}
