/*
 * Plays the practice arena frame by frame with a scripted pointer, through the same scene content
 * and components as the game. One test follows a launch, a swing round a post and a strike; the
 * other follows the passage through a gate and the change of anchors that comes with it. Each
 * builds its own Arena, and since a press or release takes effect over the following frames, the
 * tests step the host before they look at the player. Both end by checking that no error was
 * logged.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Level;
using static Tetherblade.Game.Combat.PlayerController;

namespace Tetherblade.Game.Tests.Combat;

/// <summary>The practice arena and the player template from content, played headless with the scripted pointer.</summary>
public class ArenaTests
{
    private sealed class Arena
    {
        public readonly HeadlessHost Host;
        public readonly PlayerController Player;
        public readonly LevelController Level;

        public Arena()
        {
            // Each arena gets a data folder of its own, so saved state cannot leak between tests,
            // and a recording log, which the error counts at the end rely on.
            Host = new HeadlessHost(new HeadlessHostOptions
            {
                ContentAssemblies = [typeof(PlayerController).Assembly],
                IsolatedContent = true,
                Platform = new Platform { DataFolder = GameFixture.NewDataFolder() },
                Log = new LogBook { Sink = null, Record = true },
            });
            Host.LoadScene("Prefabs/Arena/Scene");
            // Two frames run before the lookups, so the tests begin with a scene that is already
            // under way.
            Host.Step(2);
            Player = Host.Scene.FindObjectOfType<PlayerController>()!;
            Level = Host.Scene.FindObjectOfType<LevelController>()!;
        }

        /// <summary>
        /// Sends one edge only. After Tap(true) the pointer stays held through all later steps
        /// until Tap(false), and that is how a swing is kept up.
        /// </summary>
        public void Tap(bool down)
        {
            if (down) Host.Pointer.Press(); else Host.Pointer.Release();
            Host.Step();
        }

        /// <summary>
        /// Fails with the name of the awaited event when the frames run out, so a stall is reported
        /// and cannot hang the test.
        /// </summary>
        public void Until(Func<bool> condition, int frames, string what) =>
            Assert.True(Host.StepUntil(condition, frames), $"{what} did not happen within {frames} frames");

        public SceneObject Find(string path) => Level.Transform.Find(path)!.SceneObject;
    }

    [Fact]
    public void The_first_press_launches_then_a_held_press_swings_round_a_post_and_strikes_the_target_beside_it()
    {
        var arena = new Arena();
        var player = arena.Player;
        Assert.Equal(PlayerState.Idle, player.State);
        arena.Tap(true);
        arena.Tap(false);
        Assert.Equal(PlayerState.Fly, player.State);

        var post = arena.Find("Stage_1/Anchors/Anchor_1");
        var target = arena.Find("Stage_1/Targets/Target_1").GetComponent<CharacterData>()!;
        int full = target.Health;
        // Waits until the hero is near enough for the post to be the anchor that the next press
        // takes.
        arena.Until(() => Vector3.Distance(player.Transform.Position, post.Transform.Position) < 4.5f, 120, "coming near the first post");
        arena.Tap(true);
        arena.Host.Step(); // the press reaches the player after its own step; the next frame takes the anchor
        Assert.Same(post, player.Anchor);
        Assert.True(player.Rope!.enabled);
        arena.Until(() => player.State == PlayerState.Swing, 120, "the swing");
        // The pointer is still held here, so the damage has to come from the swing; the state
        // check after it shows that the strike does not end it.
        arena.Until(() => target.Health < full, 60, "the strike on the target");
        Assert.Equal(PlayerState.Swing, player.State);

        arena.Tap(false);
        Assert.Equal(PlayerState.Fly, player.State);
        Assert.False(player.Rope.enabled);
        Assert.Equal(0, arena.Host.Log.ErrorCount);
    }

    [Fact]
    public void Flying_through_the_open_gate_moves_the_rope_on_to_the_next_stage()
    {
        var arena = new Arena();
        var player = arena.Player;
        arena.Tap(true);
        arena.Tap(false);
        // Puts the hero in front of the gate at full flying speed, so the test does not depend on
        // play in the first stage.
        player.Transform.Position = new Vector3(0f, 0.5f, 16f);
        player.rigidBody!.Velocity = Vector3.UnitZ * player.speed;
        var secondStage = arena.Find("Stage_2").GetComponent<StageController>()!;

        arena.Until(() => arena.Level.levelState == LevelController.LevelState.Transition, 120, "passing the gate");
        // Compares references: during the transition the level must already hand out the second
        // stage's own anchors.
        Assert.Same(secondStage.GetStageAnchors(), arena.Level.GetStageAnchors());
        arena.Host.Step(10);
        Assert.True(player.Transform.Position.Z > 20f);
        arena.Tap(true);
        // As in the swing test, the anchor is taken one frame after the press.
        arena.Host.Step();
        Assert.Same(arena.Find("Stage_2/Anchors/Anchor_1"), player.Anchor);
        Assert.Equal(0, arena.Host.Log.ErrorCount);
    }
}
