/*
 * Checks that the play view and the interface share the window without covering each other. The
 * main test runs once per level: for each window shape it fits the camera, applies the interface
 * layout, then stands the rig on each stage's mark and projects walls, gates and anchors to pixel
 * boxes, which are compared with the window and with the panels. The last test checks the fitting
 * arithmetic alone, with no scene. Both kinds of box must be in pixels and in minimum and maximum
 * form before they are compared.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Camera;
using Tetherblade.Game.Presentation;
using Tetherblade.Game.Tests.Level;

namespace Tetherblade.Game.Tests.Camera;

public class PlayLayoutTests
{
    // 9:21, 9:16, 3:4, 1:1, 16:10, 16:9, 21:9
    private static readonly (int w, int h)[] Shapes = { (900, 2100), (1080, 1920), (1536, 2048), (1200, 1200), (1920, 1200), (1920, 1080), (2520, 1080) };

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // The last level is included, so a level added at the end gets its own test case with no
        // change here.
        for (int n = 1; n <= GameSession.LastLevel(); n++) data.Add(n);
        return data;
    }

    /// <summary>A piece of the arena on screen: the pixel box round its corners.</summary>
    private static Vector4 OnScreen(GameCamera cam, Vector3 centre, Vector3 half)
    {
        // The limits start inside out so that the first corner sets them all.
        var box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            // Each bit of c picks a side on one axis, so the eight rounds visit every corner of
            // the box. All are needed, as perspective or a tilted view can make any of them the
            // outermost on screen.
            var p = centre + new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
            var s = cam.mainCamera!.WorldToScreenPoint(p);
            box = new Vector4(MathF.Min(box.X, s.X), MathF.Min(box.Y, s.Y), MathF.Max(box.Z, s.X), MathF.Max(box.W, s.Y));
        }
        return box;
    }

    /// <summary>
    /// Expects minimum and maximum boxes. The comparisons are strict, so (0, 0, 10, 10) and (10, 0,
    /// 20, 10), which share an edge, do not overlap.
    /// </summary>
    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_stage_shows_whole_and_clear_of_the_interface_in_every_window_shape(int levelNumber)
    {
        var (s, _) = LevelPlaythroughTests.Session(levelNumber);
        s.UI.ShowGameScreen();
        var hud = s.UI.gameScreen!.SceneObject.GetComponent<HudLayout>()!;
        hud.bossBar!.SceneObject.SetActive(true);   // every level is checked as if a boss were up
        var cam = GameCamera.Instance!;
        var rig = s.Core.cameraContainer!;
        var level = s.Data.CurrentLevel!;
        var failures = new List<string>();

        foreach (var (w, h) in Shapes)
        {
            // The order matters: the camera is fitted to the new display first, the interface is
            // applied next, and the layout then gives the rectangles that are read below.
            s.Scene.Platform.Display = new FixedDisplay(w, h);
            cam.FitToScreen();
            hud.Apply();
            s.Ui.Layout();
            var frame = cam.Frame!.Value;
            // tall windows keep the interface in bands, wide ones beside the arena
            if ((float)w / h <= 0.75f) Assert.Equal(HudMode.Bands, frame.Mode);
            // Both limits are inclusive: 1536x2048 is exactly 0.75 and must use bands, 1920x1200
            // is 1.6 and must use sides. The square window lies between them, so its mode is left
            // open.
            if ((float)w / h >= 1.6f) Assert.Equal(HudMode.Sides, frame.Mode);

            var panels = new List<(string, Vector4)>();
            foreach (var widget in new[] { hud.levelLabel!, hud.stagesPanel!, hud.playerBar!, hud.bossBar! })
            {
                var r = widget.Rect * s.Ui.Scale;
                // Turns a corner and a size into a minimum and a maximum, the form that Overlap
                // needs.
                panels.Add((widget.SceneObject.Name, new Vector4(r.X, r.Y, r.X + r.Z, r.Y + r.W)));
            }

            for (int i = 0; i < level.stageControllers.Count; i++)
            {
                // The rig is set straight on the mark and no frame runs before the projection, so
                // nothing can move it in between. The fit made above serves all stages of this
                // shape.
                rig.Transform.Position = level.cameraPositions[i].Transform.Position;
                var stage = level.stageControllers[i];
                var c = stage.Transform.Position;
                // Walls are given from the stage's centre as a middle and half sizes: the left
                // wall spans x from -4.7 to -4.2, y from 0 to 1.2 and z from -7.5 to 7.5. These
                // numbers have to follow the arena's real measures, or the test checks the wrong
                // places.
                var pieces = new List<(string, Vector4)>
                {
                    ("left wall", OnScreen(cam, c + new Vector3(-4.45f, 0.6f, 0f), new Vector3(0.25f, 0.6f, 7.5f))),
                    ("right wall", OnScreen(cam, c + new Vector3(4.45f, 0.6f, 0f), new Vector3(0.25f, 0.6f, 7.5f))),
                    ("near wall", OnScreen(cam, c + new Vector3(0f, 0.6f, -7.3f), new Vector3(4.7f, 0.6f, 0.25f))),
                    ("far wall", OnScreen(cam, c + new Vector3(0f, 0.6f, 7.3f), new Vector3(4.7f, 0.6f, 0.25f))),
                };
                // A stage can show a gate at either end, so both neighbours are checked. Stage 0
                // has no gate -1, and an index past the last gate is skipped too.
                foreach (var g in new[] { i - 1, i })
                    if (g >= 0 && g < level.gates.Length)
                        pieces.Add(($"gate {g + 1}", OnScreen(cam, level.gates[g].Transform.Position + new Vector3(0f, 1.45f, 0f), new Vector3(2.6f, 1.45f, 0.35f))));
                foreach (var a in stage.anchors)
                    pieces.Add(("anchor " + a.Name, OnScreen(cam, a.Transform.Position + new Vector3(0f, 0.5f, 0f), new Vector3(0.4f, 0.5f, 0.4f))));

                foreach (var (what, box) in pieces)
                {
                    // One pixel of slack absorbs rounding at the window's edge; the panels get no
                    // such slack.
                    if (box.X < -1f || box.Y < -1f || box.Z > w + 1f || box.W > h + 1f)
                        failures.Add($"{w}x{h} stage {i + 1}: {what} leaves the window at {box}");
                    foreach (var (name, panel) in panels)
                        if (Overlap(box, panel)) failures.Add($"{w}x{h} stage {i + 1}: {name} covers the {what}");
                }
            }
        }
        Assert.True(failures.Count == 0, $"level {levelNumber}:\n" + string.Join("\n", failures));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void The_arena_fills_the_short_side_it_is_fitted_to(int w, int h)
    {
        var bounds = new Vector4(-5f, -6f, 5f, 6f);
        var frame = PlayLayout.Fit(w, h, bounds);
        // The margin is a fraction of the short side and is taken off twice. With bands, the room
        // is the smaller of the width and the height left between the bands; with sides, only the
        // height limits it.
        float free = frame.Mode == HudMode.Bands
            ? MathF.Min(w - 2 * PlayLayout.Margin * MathF.Min(w, h), h - frame.TopBand - frame.BottomBand - 2 * PlayLayout.Margin * MathF.Min(w, h))
            : h - 2 * PlayLayout.Margin * MathF.Min(w, h);
        // one side of the arena touches the room it was given
        Assert.True(MathF.Abs(frame.Arena.Z - free) < 1f || MathF.Abs(frame.Arena.W - free) < 1f, $"arena {frame.Arena} in {free}");
    }
}
