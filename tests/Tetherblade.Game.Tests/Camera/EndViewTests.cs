/*
 * Wins level 1 once, then checks in five window shapes that the hero lies wholly inside the window
 * and that the title, the subtitle and the button stay clear of it. The session, the camera and
 * the hero are shared by the whole loop, which changes only the display, so every shape is judged
 * from the same finished win. Misses are collected and reported together, so one run names each
 * bad shape.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Camera;
using Tetherblade.Game.Level;
using Tetherblade.Game.Tests.Level;

namespace Tetherblade.Game.Tests.Camera;

public class EndViewTests
{
    // 9:21, 9:16, 3:4, 16:9, 21:9
    private static readonly (int w, int h)[] Shapes = { (900, 2100), (1080, 1920), (1536, 2048), (1920, 1080), (2520, 1080) };

    /// <summary>The hero's figure on screen, sword and all: the pixel box round every shape it is drawn with.</summary>
    private static Vector4 Hero(SceneObject player, GameCamera cam)
    {
        // Starts inside out, so the first projected corner replaces all four limits. X and Y hold
        // the minimum, Z and W the maximum.
        var box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var meshes = new List<MeshRenderer>();
        player.GetComponentsInChildren(meshes, false);
        foreach (var m in meshes)
        {
            if (!m.IsActiveAndEnabled) continue;
            var world = m.WorldMatrix;
            for (int c = 0; c < 8; c++)
            {
                // The bits of c pick one corner of a unit cube, which the world matrix then sizes
                // and places: c = 5 gives (0.5, -0.5, 0.5).
                var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f);
                var s = cam.mainCamera!.WorldToScreenPoint(Vector3.Transform(corner, world));
                box = new Vector4(MathF.Min(box.X, s.X), MathF.Min(box.Y, s.Y), MathF.Max(box.Z, s.X), MathF.Max(box.W, s.Y));
            }
        }
        return box;
    }

    [Fact]
    public void The_win_view_shows_the_whole_hero_clear_of_the_title_and_the_button()
    {
        var (s, auto) = LevelPlaythroughTests.Session(1);
        Assert.True(s.Host.StepUntil(() => s.Data.CurrentLevel?.levelState == LevelController.LevelState.Win, 60 * 90), "level 1 not won");
        auto.Enabled = false;   // stay on the win screen
        s.Step(120);            // the glide is over
        Assert.Equal("win", s.ShownScreen());
        var cam = GameCamera.Instance!;
        var player = s.Core.player!.SceneObject;
        var failures = new List<string>();
        foreach (var (w, h) in Shapes)
        {
            s.Scene.Platform.Display = new FixedDisplay(w, h);
            s.Step();
            s.Ui.Layout();
            var hero = Hero(player, cam);
            if (hero.X < 0 || hero.Y < 0 || hero.Z > w || hero.W > h) failures.Add($"{w}x{h}: the hero {hero} is cut off");
            foreach (var name in new[] { "Title", "Subtitle", "NextButton" })
            {
                var widget = s.UI.winScreen!.Transform.Find(name)!.SceneObject.GetComponent<Widget>()!;
                var r = widget.Rect * s.Ui.Scale;
                // The two boxes differ in form: r is a corner plus a size, the hero's is a minimum
                // and a maximum. Edges that only touch do not count as covering.
                if (r.X < hero.Z && hero.X < r.X + r.Z && r.Y < hero.W && hero.Y < r.Y + r.W)
                    failures.Add($"{w}x{h}: {name} at {r} covers the hero at {hero}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
