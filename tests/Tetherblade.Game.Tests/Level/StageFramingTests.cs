using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Camera;

namespace Tetherblade.Game.Tests.Level;

public class StageFramingTests
{
    // the HUD's bars take the top tenth and the bottom sixteenth of the screen
    private const float Top = 0.11f, Bottom = 0.94f, Side = 0.02f;

    public static TheoryData<int, int, int> Screens()
    {
        var data = new TheoryData<int, int, int>();
        for (int level = 1; level <= 3; level++)
        {
            data.Add(level, 1080, 1920); // 9:16 phone
            data.Add(level, 1536, 2048); // 3:4 tablet
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_stage_is_framed_clear_of_the_bars_at_its_camera_mark(int levelNumber, int width, int height)
    {
        var (s, _) = LevelPlaythroughTests.Session(levelNumber);
        s.Scene.Platform.Display = new FixedDisplay(width, height);
        var cam = GameCamera.Instance!;
        cam.FitToScreen();
        var rig = s.Core.cameraContainer!;
        var level = s.Data.CurrentLevel!;
        Assert.Equal(rig.basePosition, level.cameraPositions[0].Transform.Position); // the first stage is framed from where the rig wakes

        for (int i = 0; i < level.stageControllers.Count; i++)
        {
            rig.Transform.Position = level.cameraPositions[i].Transform.Position;
            var stage = level.stageControllers[i];
            var failures = new List<string>();
            void Check(string what, Vector3 p, float top = Top, float bottom = Bottom, float side = Side)
            {
                var sp = cam.mainCamera!.WorldToScreenPoint(p);
                float x = sp.X / width, y = sp.Y / height;
                if (x < side || x > 1 - side || y < top || y > bottom) failures.Add($"{what} {p} at ({x:0.00}, {y:0.00})");
            }
            // every point an enemy can appear on, every anchor, and the way out
            foreach (var p in stage.spawnPoints) Check("spawn point", p);
            foreach (var a in stage.anchors) Check("anchor " + a.Name, a.Transform.Position);
            // the doorway of the gate out, where the player aims
            if (i < level.gates.Length) Check("gate", level.gates[i].Transform.Position);
            // the arena's walls may reach the very edges but not past them
            var c = stage.Transform.Position;
            foreach (var corner in new[] { new Vector3(-4.7f, 0, c.Z - 7.3f), new Vector3(4.7f, 0, c.Z - 7.3f), new Vector3(-4.7f, 0, c.Z + 7.3f), new Vector3(4.7f, 0, c.Z + 7.3f) })
                Check("arena corner", corner, 0f, 1f, -0.01f);
            Assert.True(failures.Count == 0, $"level {levelNumber} stage {i + 1} at {width}x{height}: " + string.Join("; ", failures));
        }
    }
}
