/*
 * Checks frame by frame how GameInput passes pointer presses and releases on to the player. Build
 * sets up a bare scene with a switched-off flow controller, a switched-off player and an activated
 * GameInput; Rig.Frame then sets the pointer flags and steps the scene once. RecordingPointer
 * notes the frame of each look at the pointer, which makes the timing of the touch task visible.
 * That task looks every frame during a round but wakes only every second frame in the menu, and
 * several tests rest on this.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Tests.Core;

[Collection(MeasurementCollection.Name)]
public class GameInputTests
{
    /// <summary>A pointer set by the test frame by frame that notes every frame it is read.</summary>
    private sealed class RecordingPointer : IPointerInput
    {
        public Scene? Scene;
        public PlayerController? Player;
        public bool Down, Up;
        public readonly List<int> ReadFrames = new();
        /// <summary>
        /// Null until WentUp is first read; afterwards it holds whether the player was touched at
        /// the latest read, which shows if the press had been forwarded before the release was
        /// looked at.
        /// </summary>
        public bool? TouchedWhenUpRead;

        public bool WentDown
        {
            // Only this getter records the frame, so one entry stands for one look at the pointer,
            // and two tasks looking in the same frame would leave that frame in the list twice.
            get { ReadFrames.Add(Scene!.Clock.FrameCount); return Down; }
        }

        public bool WentUp
        {
            get { TouchedWhenUpRead = Player?.touched; return Up; }
        }

        public bool IsDown => Down;
        public Vector2 Position => Vector2.Zero;
    }

    private sealed class Rig
    {
        public required Scene Scene;
        public required RecordingPointer Pointer;
        public required GameCore Core;
        public required GameInput Input;
        public required PlayerController Player;

        /// <summary>Runs one frame with the pointer flags the frame should report.</summary>
        public void Frame(bool down = false, bool up = false)
        {
            // The flags are set before the step and both default to false, so a press or release
            // lasts one frame unless the next call repeats it.
            Pointer.Down = down;
            Pointer.Up = up;
            Scene.Step(1f / 60f);
        }
    }

    private static Rig Build()
    {
        var pointer = new RecordingPointer();
        var scene = GameFixture.EmptyScene(new Platform { DataFolder = GameFixture.NewDataFolder(), Pointer = pointer });
        // Set afterwards because the pointer has to be handed to the platform before the scene
        // exists.
        pointer.Scene = scene;
        // the flow controller stays switched off: only its state and its player are used here
        var core = GameFixture.Build(scene, "GameCore", o => o.AddComponent<GameCore>().Enabled = false).GetComponent<GameCore>()!;
        // a bare figure that only takes the touch commands: without its body it must not fly
        var player = GameFixture.Build(scene, "Player", o => o.AddComponent<PlayerController>().Enabled = false).GetComponent<PlayerController>()!;
        core.player = player;
        pointer.Player = player;
        var input = GameFixture.Build(scene, "GameInput", o => o.AddComponent<GameInput>()).GetComponent<GameInput>()!;
        // GameInput found the flow controller by itself, which is why GameCore is built before it.
        Assert.Same(core, input.gameCore);
        input.ActivateController();
        return new Rig { Scene = scene, Pointer = pointer, Core = core, Input = input, Player = player };
    }

    [Fact]
    public void In_the_menu_presses_and_releases_reach_nobody()
    {
        var rig = Build();
        for (int i = 0; i < 10; i++) rig.Frame(down: true, up: i % 2 == 1);

        Assert.Empty(rig.Pointer.ReadFrames);
        Assert.False(rig.Player.touched);
    }

    /// <summary>
    /// In the menu the task wakes on frames 1, 3 and 5. After one menu frame it sleeps through
    /// frame 2 and first looks on frame 3; after three it has just woken on frame 3, so the first
    /// look comes on frame 5.
    /// </summary>
    [Theory]
    // frames spent in the menu before the round starts → the frame of the first look at the pointer
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    public void After_the_round_starts_the_pointer_is_read_within_two_frames_and_then_every_frame(int menuFrames, int firstRead)
    {
        var rig = Build();
        for (int i = 0; i < menuFrames; i++) rig.Frame();

        rig.Core.gameState = GameCore.GameState.Playing;
        for (int i = 0; i < 6; i++) rig.Frame();

        Assert.Equal(firstRead, rig.Pointer.ReadFrames[0]);
        Assert.InRange(firstRead - menuFrames, 1, 2);
        int last = menuFrames + 6;
        // From the first look on, no frame may be missing or doubled. With one menu frame the last
        // frame is 7, so the list must be 3, 4, 5, 6, 7.
        Assert.Equal(Enumerable.Range(firstRead, last - firstRead + 1), rig.Pointer.ReadFrames);
    }

    [Fact]
    public void A_release_inside_the_gap_before_the_first_look_is_lost()
    {
        var rig = Build();
        rig.Frame();
        // Touches the player directly, since the task forwards nothing in the menu; a lost release
        // then shows as touched staying true.
        rig.Player.TouchBegan();
        rig.Core.gameState = GameCore.GameState.Playing;

        rig.Frame(up: true); // frame 2: the task is between two looks
        Assert.True(rig.Player.touched);
        rig.Frame(); // frame 3: the first look sees no change this frame
        Assert.True(rig.Player.touched);

        rig.Frame(up: true);
        Assert.False(rig.Player.touched);
    }

    [Fact]
    public void A_tap_inside_one_frame_forwards_the_press_then_the_release()
    {
        var rig = Build();
        rig.Core.gameState = GameCore.GameState.Playing;
        rig.Frame();

        rig.Frame(down: true, up: true);

        // The player was already touched when the release was read, so the press goes first. In
        // the opposite order the tap would end with the player still touched.
        Assert.True(rig.Pointer.TouchedWhenUpRead);
        Assert.False(rig.Player.touched);

        rig.Frame(down: true);
        Assert.True(rig.Player.touched);
    }

    [Fact]
    public void Forwarding_goes_to_whichever_player_the_flow_holds_at_that_moment()
    {
        var rig = Build();
        rig.Core.gameState = GameCore.GameState.Playing;
        rig.Frame();
        var second = GameFixture.Build(rig.Scene, "Player2", o => o.AddComponent<PlayerController>().Enabled = false).GetComponent<PlayerController>()!;
        // Swapped while the task is running, as happens when a new level brings a new player; a
        // player remembered by the task would receive the touch instead.
        rig.Core.player = second;

        rig.Frame(down: true);

        Assert.True(second.touched);
        Assert.False(rig.Player.touched);
    }

    [Fact]
    public void Activating_twice_leaves_one_touch_task_and_deactivating_stops_it()
    {
        var rig = Build();
        rig.Core.gameState = GameCore.GameState.Playing;
        // Build has already activated the input once, so this is the second activation.
        rig.Input.ActivateController();
        rig.Frame();
        rig.Frame();
        rig.Frame();

        Assert.Equal(1, rig.Scene.RunningTaskCount);
        // one look per frame, from the first frame after the restart
        Assert.Equal(new[] { 1, 2, 3 }, rig.Pointer.ReadFrames);

        rig.Input.DeactivateController();
        rig.Frame(down: true);
        Assert.Equal(3, rig.Pointer.ReadFrames.Count);
        Assert.False(rig.Player.touched);
        // Stopping leaves the field set, so a non-null task does not mean that touches are being
        // handled.
        Assert.NotNull(rig.Input.touchHandleTask);
    }

    [Fact]
    public void The_touch_task_allocates_nothing_frame_after_frame()
    {
        var rig = Build();
        // Room for all the looks this test makes (at most 330), so the list never grows and its
        // own allocations stay out of the measurement.
        rig.Pointer.ReadFrames.Capacity = 1024;
        rig.Core.gameState = GameCore.GameState.Playing;
        // Warm-up frames let one-time allocations happen before the count is taken.
        for (int i = 0; i < 30; i++) rig.Frame(down: i % 3 == 0, up: i % 3 == 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Halfway through, the state changes to the menu, so both the every-frame and the
            // every-second-frame waits are measured.
            if (i == 150) rig.Core.gameState = GameCore.GameState.Menu;
            rig.Frame(down: i % 3 == 0, up: i % 3 == 1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, rig.Scene.Log.ErrorCount);
    }
}
