using System.Numerics;
using Raylib_cs;
using Tetherblade.Desktop.Rendering;
using Tetherblade.Engine;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Desktop.Tests;

/// <summary>
/// The interaction texture drawn and read in a real window: marks on the effect layer show up on the water
/// right where they lie (not mirrored in either axis), and never in the main view.
/// </summary>
public class EnvironmentWindowSmokeTests
{
    private const int Size = 200, MarkLayer = 18;
    private const float View = 5f;   // half the view across, in world units: 20 pixels a unit

    private static Scene TopDownPond(Vector3 effectCenter)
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
        water.color = new Rgba(30, 60, 160);
        water.sharedMaterial.shader = "Water";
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

    [WindowFact]
    public void Marks_light_the_water_where_they_lie_and_stay_out_of_the_main_view()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Size, Size, "environment check");
        Assert.True(Raylib.IsWindowReady(), "no window");
        try
        {
            using var renderer = new SceneRenderer();
            // the effect camera sits off the view's centre, so a mapping mirrored in z would land elsewhere
            var scene = TopDownPond(new Vector3(0f, 0f, -2.5f));
            var onWater = new Vector3(2.5f, 0f, -1f);
            var offWater = new Vector3(-2.5f, 0f, 2.5f);
            Mark(scene, onWater);
            Mark(scene, offWater);
            scene.Step(1f / 60f);

            Image shot = default;
            for (int frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                renderer.Draw(scene);
                if (frame == 1) shot = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            }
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
}
