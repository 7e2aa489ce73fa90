/*
 * Plays one round from the tap on the start screen to the release of a swing, reading the player's
 * state after each stage. The order matters: the tap launches the player, the pressed pointer
 * hooks an anchor of the stage, and the release returns to flight.
 */
using System.Numerics;
using Tetherblade.Game.Combat;
using static Tetherblade.Game.Combat.PlayerController;

namespace Tetherblade.Game.Tests.Combat;

/// <summary>The shipped game with its first level and player template, played through the real touch input.</summary>
public class RoundTests
{
    [Fact]
    public void A_started_round_launches_the_player_and_a_held_finger_swings_it_round_a_post_of_the_first_stage()
    {
        var game = GameSession.Start();
        game.Step(2);
        game.Tap(game.UI.startScreen!);
        var player = game.Core.player!;
        Assert.Equal(PlayerState.Fly, player.State);
        game.Step(30);
        Assert.Equal(player.speed, player.rigidBody!.Velocity.Length(), 3);

        var anchors = game.Data.CurrentLevel!.GetStageAnchors();
        Assert.NotEmpty(anchors);
        var pointer = game.Host.Pointer;
        pointer.Position = new Vector2(540f, 1200f);
        pointer.Press();
        game.Step(3);
        Assert.Contains(player.Anchor, anchors);
        Assert.True(game.Host.StepUntil(() => player.State == PlayerState.Swing, 240), "no swing within four seconds");
        game.Step(45); // a hook caught from inside the circle eases the figure out to it
        // The anchor is brought to the player's height first, so a difference in y does not
        // lengthen the measured radius.
        float radius = Vector3.Distance(player.Transform.Position, OnPlayerHeight(player.Anchor!.Transform.Position, player));
        Assert.InRange(radius, player.radius * 0.97f, player.radius * 1.02f);

        pointer.Release();
        game.Step(2);
        Assert.Equal(PlayerState.Fly, player.State);
        Assert.Null(player.Anchor);
        // The log lines go in as the failure message, so a failing run shows which errors were
        // logged.
        Assert.True(game.Log.ErrorCount == 0, string.Join("\n", game.Log.Lines));
    }

    private static Vector3 OnPlayerHeight(Vector3 anchor, PlayerController player) =>
        new(anchor.X, player.Transform.Position.Y, anchor.Z);
}
