using System.Numerics;
using Raylib_cs;
using Tetherblade.Desktop.Rendering;
using Tetherblade.Engine;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Desktop.Tests;

/// <summary>
/// The interaction texture drawn and read in a real window: marks on the effect layer show up on water and
/// snow right where they lie (not mirrored in either axis), a wake fades toward its old end, and the marks
/// themselves never show in the main view.
/// </summary>
[Collection(WindowCollection.Name)]
public class EnvironmentWindowSmokeTests
{
    private const int Size = 200, MarkLayer = 18;
    private const float View = 5f;   // half the view across, in world units: 20 pixels a unit

    private static Scene TopDownPond(Vector3 effectCenter, string surface = "Water", Rgba? color = null)
    {
        var scene = new Scene(new SceneOptions { Seed = 1, Platform = new Platform { Display = new FixedDisplay(Size, Size) } });
        var main = scene.CreateObject("Main Camera");
        main.Transform.Position = new Vector3(0f, 20f, 0f);
        main.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
        var cam = main.AddComponent<EngineCamera>();
        cam.orthographicSize = View;
        cam.backgroundColor = Rgba.Black;
        cam.cullingMask = ~(1 << MarkLayer);
        // a low sun keeps glints off a surface seen from straight above
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(30f, 20f, 0f);
        sun.AddComponent<DirectionalLight>();

        var fx = scene.CreateObject("Effect");
        fx.Transform.Position = effectCenter + new Vector3(0f, 10f, 0f);
        fx.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
        var effect = fx.AddComponent<EngineCamera>();
        effect.orthographicSize = View;
        effect.farClipPlane = 30f;
        effect.cullingMask = 1 << MarkLayer;
        effect.backgroundColor = Rgba.Clear;
        effect.targetTexture = new RenderTexture { width = 128, height = 128, format = RenderTextureFormat.ARGBHalf };
        var globals = ShaderGlobals.Of(scene);
        globals.SetTexture("_GlobalEffectRT", effect.targetTexture.Id);
        globals.SetFloat("_OrthographicCamSize", View);
        globals.SetVector("_Position", new Vector4(fx.Transform.Position, 0f));

        // water over the near half of the view only, z from −5 to 0
        var pond = scene.CreateObject("Pond");
        pond.Transform.Position = new Vector3(0f, 0f, -2.5f);
        var water = pond.AddComponent<MeshRenderer>();
        water.shape = PrimitiveShape.Plane;
        water.size = new Vector3(10f, 1f, 5f);
        water.color = color ?? new Rgba(30, 60, 160);
        water.sharedMaterial.shader = surface;
        return scene;
    }

    private static void Mark(Scene scene, Vector3 at)
    {
        var o = scene.CreateObject("Mark");
        o.Layer = MarkLayer;
        o.Transform.Position = at;
        var m = o.AddComponent<MeshRenderer>();
        m.shape = PrimitiveShape.Cube;
        m.size = new Vector3(1.4f, 0.2f, 1.4f);
        m.color = Rgba.White;
    }

    /// <summary>Screen pixel of a ground point seen from straight above: +x right, +z up.</summary>
    private static Color PixelAt(Image shot, float x, float z) =>
        Raylib.GetImageColor(shot, (int)(Size / 2 + x * Size / (2 * View)), (int)(Size / 2 - z * Size / (2 * View)));

    /// <summary>Draws two frames (the first fills the effect textures) and hands over the second.</summary>
    private static Image Shoot(SceneRenderer renderer, Scene scene)
    {
        Image shot = default;
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(scene);
            if (frame == 1) shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        return shot;
    }

    [WindowFact]
    public void Marks_reach_water_and_snow_where_they_lie_and_stay_out_of_the_main_view()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Size, Size, "environment check");
        Assert.True(Raylib.IsWindowReady(), "no window");
        try
        {
            using var renderer = new SceneRenderer();
            SnowTrackDeepensTowardTheNewestEndOfAWake(renderer);
            // the effect camera sits off the view's centre, so a mapping mirrored in z would land elsewhere
            var scene = TopDownPond(new Vector3(0f, 0f, -2.5f));
            var onWater = new Vector3(2.5f, 0f, -1f);
            var offWater = new Vector3(-2.5f, 0f, 2.5f);
            Mark(scene, onWater);
            Mark(scene, offWater);
            scene.Step(1f / 60f);

            var shot = Shoot(renderer, scene);
            try
            {
                var lit = PixelAt(shot, onWater.X, onWater.Z);
                var mirroredX = PixelAt(shot, -onWater.X, onWater.Z);
                var mirroredZ = PixelAt(shot, onWater.X, -2.5f - (onWater.Z + 2.5f));
                var plain = PixelAt(shot, -3.5f, -4f);
                Assert.True(lit.R > 150 && lit.G > 170, $"the mark's spot on the water is {lit}");
                foreach (var (name, c) in new[] { ("mirrored in x", mirroredX), ("mirrored in z", mirroredZ), ("untouched", plain) })
                    Assert.True(c.R < 120 && c.B > c.R, $"the water {name} is {c}");
                // the mark off the water is on the effect layer only: the main view shows the background there
                var off = PixelAt(shot, offWater.X, offWater.Z);
                Assert.True(off.R < 90 && off.G < 90 && off.B < 90, $"the mark shows in the main view: {off}");
                Assert.True(renderer.DrawCalls >= 2, $"{renderer.DrawCalls} draw calls");
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally { Raylib.CloseWindow(); }
    }

    // One window per test process: this runs inside the test above.
    private static void SnowTrackDeepensTowardTheNewestEndOfAWake(SceneRenderer renderer)
    {
        var snowWhite = new Rgba(238, 244, 255);
        var scene = TopDownPond(new Vector3(0f, 0f, -2.5f), "Snow", snowWhite);
        var o = scene.CreateObject("Wake");
        o.Layer = MarkLayer;
        var line = o.AddComponent<LineRenderer>();
        line.width = 1.2f;
        line.positionCount = 10;
        for (int i = 0; i < 9; i++) line.SetPosition(i, new Vector3(-4f + i, 0f, -2.5f));
        // then the followed object is put back across the field: no track along that jump
        line.SetPosition(9, new Vector3(-4f, 0f, -4.5f));
        scene.Step(1f / 60f);
        var shot = Shoot(renderer, scene);
        try
        {
            var newest = PixelAt(shot, 3.5f, -2.5f);
            var oldest = PixelAt(shot, -3.5f, -2.5f);
            var beside = PixelAt(shot, 3.5f, -4.5f);   // past the band's soft edge
            Assert.True(newest.R + 40 < beside.R, $"no track where the wake is freshest: {newest} beside {beside}");
            Assert.True(newest.R + 25 < oldest.R, $"the track does not fade toward the old end: {newest} vs {oldest}");
            Assert.True(Math.Abs(oldest.R - beside.R) < 30, $"the old end of the wake is as deep as the new: {oldest} beside {beside}");
            var jumped = PixelAt(shot, 0f, -3.5f);
            Assert.True(Math.Abs(jumped.R - beside.R) < 20, $"a track along the jump: {jumped} beside {beside}");
        }
        finally { Raylib.UnloadImage(shot); }
    }
}
