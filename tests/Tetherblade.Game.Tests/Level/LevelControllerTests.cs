/*
 * Plays small generated levels in a full headless GameSession and checks spawn timing, enemy
 * pools, grid points, gates, stage changes, winning and losing. A test describes its level as
 * nested stages, waves and units and hands it to Run, which starts the session and keeps its
 * level; Start then taps the start button. From there the test steps frames, kills enemies through
 * the live list and watches levelState. Spawn means a wave is coming out, None that the level
 * waits for kills or for the gate to be passed. Setting Transition by hand stands in for the
 * player walking through a gate.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Enemies;
using Tetherblade.Game.Level;
using static Tetherblade.Game.Tests.Level.TestLevels;
using State = Tetherblade.Game.Level.LevelController.LevelState;

namespace Tetherblade.Game.Tests.Level;

public class LevelControllerTests
{
    private sealed class Run
    {
        public readonly GameSession S;
        public readonly LevelController Level;
        public float Started;

        public Run(Options? options, params Unit[][][] stages)
        {
            // The level content is built first, since the session loads the main scene from that
            // folder as it starts.
            S = GameSession.Start(contentRoot: Content(options, stages));
            S.Step();
            Level = S.Data.CurrentLevel!;
        }

        /// <summary>
        /// This is the engine's clock, not time since the level began; subtract Started to get
        /// seconds of play.
        /// </summary>
        public float Now => Time.Elapsed;
        public List<EnemyController> Live => S.Core.enabledEnemies!.Items;

        /// <summary>Presses the start button as a player does; the clock starts when the level spawns.</summary>
        public void Start()
        {
            // A tap takes two frames, press and release. The level must be spawning by the end of
            // the second, and spawn times are counted from there.
            S.Tap(S.UI.startScreen!);
            Assert.Equal(State.Spawn, Level.levelState);
            Started = Now;
        }

        /// <summary>
        /// Goes through the character's damage, so the enemy dies as in play and the level learns
        /// of it. The amount is far above the 5 health an Other has.
        /// </summary>
        public void Kill(EnemyController e) => e.character!.Damage(1000);

        public void KillAll()
        {
            // Runs backwards so that an enemy leaving the list as it dies does not make the loop
            // skip its neighbour.
            for (int i = Live.Count - 1; i >= 0; i--) Kill(Live[i]);
        }

        public int Pooled(string name) => Level.enemyPool.TryGetValue(name, out var q) ? q.Count : 0;
    }

    /// <summary>
    /// Together with Stage this lets a test spell out a level as nested arrays: a level is stages,
    /// a stage is waves, a wave is units.
    /// </summary>
    private static Unit[] Wave(params Unit[] units) => units;
    private static Unit[][] Stage(params Unit[][] waves) => waves;

    public static TheoryData<string, float> KillPlans => new()
    {
        // when the three are killed → when the level is won (seconds after the start)
        { "each as it appears", 2.5f },   // the wave is not over until its end has been noticed
        { "all at 1.8 s", 2.5f },
        { "all at 3.2 s", 3.2f },         // the later of the last kill and the end of spawning
    };

    /// <summary>
    /// With the default interval of 0.5 s the enemies come at 0.5, 1.0 and 1.5 s, and spawning ends
    /// two intervals after the last, at 2.5 s. Kills before then still win at 2.5 s; kills at 3.2 s
    /// win at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(KillPlans))]
    public void Three_enemies_spawn_half_a_second_apart_and_the_wave_ends_two_steps_later(string plan, float wonAt)
    {
        var run = new Run(null, Stage(Wave(new Unit("Post", 3))));
        run.Start();
        var spawnTimes = new List<float>();
        float? spawnedAt = null, won = null;
        var seen = new HashSet<EnemyController>();
        // The six-second limit lies well past the latest expected win, so a level that is not won
        // fails the checks below instead of looping forever.
        while (won == null && run.Now - run.Started < 6f)
        {
            run.S.Step();
            float t = run.Now - run.Started;
            // Loops over a copy because a kill inside the loop can change the live list.
            foreach (var e in run.Live.ToArray())
                if (seen.Add(e))
                {
                    spawnTimes.Add(t);
                    if (plan == "each as it appears") run.Kill(e);
                }
            if (plan == "all at 1.8 s" && t >= 1.8f && spawnTimes.Count == 3) run.KillAll();
            if (plan == "all at 3.2 s" && t >= 3.2f) run.KillAll();
            // Spawning can end in None, with enemies left, or go on to Win when they are already
            // dead, so leaving Spawn is what counts.
            if (spawnedAt == null && run.Level.levelState != State.Spawn) spawnedAt = t;
            if (run.Level.levelState == State.Win) won = t;
        }
        Assert.Equal(3, spawnTimes.Count);
        // The margins allow for whole frames of about 0.017 s: the first enemy may appear from
        // 0.48 to 0.54 s.
        for (int i = 0; i < 3; i++) Assert.InRange(spawnTimes[i], 0.5f * (i + 1) - 0.02f, 0.5f * (i + 1) + 0.04f);
        Assert.NotNull(spawnedAt);
        Assert.InRange(spawnedAt!.Value, 2.48f, 2.56f);
        Assert.NotNull(won);
        Assert.InRange(won!.Value, wonAt - 0.02f, wonAt + 0.06f);
        Assert.Equal(2, run.S.Data.Level); // the win path ran, once
    }

    [Fact]
    public void Pools_hold_the_largest_count_per_template_and_play_creates_nothing()
    {
        var run = new Run(new Options { SpawnInterval = 0.05f },
            Stage(Wave(new Unit("Post", 4)), Wave(new Unit("Post", 6), new Unit("Other", 2))),
            Stage(Wave(new Unit("Other", 3), new Unit("Other", 3))));
        // A pool is sized by the largest single unit entry, not by the sum of a wave: Other is
        // asked for as 2, 3 and 3, the last two in one wave, and still gets 3.
        Assert.Equal(6, run.Pooled("Post"));
        Assert.Equal(3, run.Pooled("Other"));
        var all = new List<EnemyController>();
        run.S.Scene.FindObjectsOfType(all, includeInactive: true);
        Assert.Equal(9, all.Count);
        foreach (var e in all)
        {
            // Waiting enemies are children of the level, switched off and parked at the pool
            // position.
            Assert.Same(run.Level.Transform, e.Transform.Parent);
            Assert.False(e.SceneObject.ActiveSelf);
            Assert.Equal(LevelController.PoolPosition, e.Transform.Position);
        }

        run.Start();
        // Plays both stages to the win, with a frame limit in case the level gets stuck. Enemies
        // are killed only in None, so each wave comes out in full before it is cleared.
        for (int guard = 0; guard < 4000 && run.Level.levelState != State.Win; guard++)
        {
            run.S.Step();
            if (run.Level.levelState == State.None && run.Live.Count > 0) run.KillAll();
            if (run.Level.levelState == State.None && run.Level.gates[0].gateTrigger!.ActiveSelf)
                run.Level.SetLevelState(State.Transition); // the player passes the gate
        }
        Assert.Equal(State.Win, run.Level.levelState);
        all.Clear();
        run.S.Scene.FindObjectsOfType(all, includeInactive: true);
        // Inactive enemies are counted too, so the same 9 shows that play neither added nor
        // removed any.
        Assert.Equal(9, all.Count);
    }

    [Fact]
    public void A_ring_hands_a_live_enemy_out_again_when_a_wave_wants_more_than_it_holds()
    {
        // The wave asks for 3 and 3 of the same template while the pool holds 3, so the second
        // unit has to take enemies that are still alive.
        var run = new Run(new Options { SpawnInterval = 0.05f }, Stage(Wave(new Unit("Other", 3), new Unit("Other", 3))));
        run.Start();
        var first = new List<EnemyController>();
        Assert.True(run.S.Host.StepUntil(() => run.Live.Count == 3, 120));
        first.AddRange(run.Live);
        var firstSpot = first[0].Transform.Position;
        // the next unit starts after one empty step and takes the head of the ring: the first one again
        Assert.True(run.S.Host.StepUntil(() => first[0].Transform.Position != firstSpot, 120));
        // An enemy handed out twice stays one entry in the live list.
        Assert.Equal(3, run.Live.Count);
        Assert.True(first[0].SceneObject.ActiveSelf);
        Assert.Equal(5, first[0].character!.Health); // moved, not revived: no death was reported
    }

    [Fact]
    public void Grid_points_are_used_up_with_the_far_corner_last_and_a_spent_grid_is_refilled()
    {
        // a grid of three points: (0,0,-1), (0,0,0), (0,0,1); five mobs
        var run = new Run(new Options { SpawnInterval = 0.05f, Cols = 0, Rows = 1 }, Stage(Wave(new Unit("Post", 5))));
        var stage = run.Level.stageControllers[0];
        Assert.Equal(3, stage.randomSpawnPoints.Count);
        run.Start();
        var spots = new List<Vector3>();
        var seen = new HashSet<EnemyController>();
        while (run.Level.levelState == State.Spawn)
        {
            run.S.Step();
            // An enemy's place is noted in the frame it is first seen, which keeps spots in spawn
            // order.
            foreach (var e in run.Live)
                if (seen.Add(e)) spots.Add(e.Transform.Position);
        }
        Assert.Equal(5, spots.Count);
        Assert.Equal(new Vector3(0, 0, 1), spots[2]);          // the last point is drawn only when alone
        Assert.Equal(3, spots.Take(3).Distinct().Count());      // each point once before any repeats
        foreach (var p in spots) Assert.Contains(p, new[] { new Vector3(0, 0, -1), Vector3.Zero, new Vector3(0, 0, 1) });
        // Enemies one to three empty the grid, the fourth forces a refill and the fifth draws from
        // it, so five enemies on three points make one overflow.
        Assert.Equal(1, run.Level.gridOverflows);
        Assert.Equal(0, run.S.Log.ErrorCount);

        run.KillAll();
        run.S.Step();
        Assert.Equal(State.Win, run.Level.levelState); // the level goes on to its end
    }

    [Fact]
    public void A_boss_stands_on_its_stage_and_leaves_the_grid_alone()
    {
        var run = new Run(new Options { StageSpacing = 30f },
            Stage(Wave(new Unit("Post", 1))),
            Stage(Wave(new Unit("Other", 1, Boss: true))));
        var second = run.Level.stageControllers[1];
        // Counted before play, to compare with the count once the boss is out.
        int points = second.randomSpawnPoints.Count;
        run.Start();
        Assert.True(run.S.Host.StepUntil(() => run.Live.Count == 1, 120));
        run.KillAll();
        // None alone would also match the wait for kills, so the stage index is checked too: it
        // moves to 1 when the first stage is cleared.
        Assert.True(run.S.Host.StepUntil(() => run.Level.levelState == State.None && run.Level.currentStageIndex == 1, 120));
        run.Level.SetLevelState(State.Transition);
        Assert.True(run.S.Host.StepUntil(() => run.Live.Count == 1, 240));
        Assert.Equal(second.Transform.Position, run.Live[0].Transform.Position);
        // Stages are set along Z at the chosen spacing, so the second one stands at 30.
        Assert.Equal(new Vector3(0, 0, 30), run.Live[0].Transform.Position);
        Assert.Equal(points, second.randomSpawnPoints.Count);
    }

    [Fact]
    public void A_cleared_stage_opens_its_gate_and_passing_it_moves_the_rig_and_spawns_the_next()
    {
        var run = new Run(new Options { StageSpacing = 16f }, Stage(Wave(new Unit("Post", 1))), Stage(Wave(new Unit("Post", 2))));
        var gate = run.Level.gates[0];
        var rig = run.S.Core.cameraContainer!.Transform;
        var mark = run.Level.cameraPositions[1].Transform.Position;
        Assert.False(gate.gateTrigger!.ActiveSelf);
        run.Start();
        Assert.True(run.S.Host.StepUntil(() => run.Live.Count == 1, 120));

        // passing before the stage is cleared still starts the transition: it always ends in a spawn
        run.KillAll();
        Assert.True(run.S.Host.StepUntil(() => run.Level.currentStageIndex == 1, 120));
        Assert.Equal(State.None, run.Level.levelState);
        Assert.Equal(GateController.GateState.Opening, gate.gateState);
        Assert.True(gate.gateTrigger.ActiveSelf);
        // Two indices are kept apart here: currentStageIndex moves on when a stage is cleared,
        // while stageControllerIndex, which the anchors follow, stays until the transition starts.
        Assert.Equal(0, run.Level.stageControllerIndex);
        Assert.Same(run.Level.stageControllers[0].anchors, run.Level.GetStageAnchors());

        var before = rig.Position;
        run.Level.SetLevelState(State.Transition);
        Assert.Equal(GateController.GateState.Closing, gate.gateState);
        Assert.False(gate.gateTrigger.ActiveSelf);
        Assert.Equal(1, run.Level.stageControllerIndex);
        Assert.Same(run.Level.stageControllers[1].anchors, run.Level.GetStageAnchors());

        run.S.Step(6); // a tenth of a second at 20 units a second
        // Six frames of 1/60 s at 20 units a second make 2 units, with 0.1 allowed either way.
        Assert.InRange(Vector3.Distance(before, rig.Position), 1.9f, 2.1f);
        Assert.True(run.S.Host.StepUntil(() => run.Level.levelState != State.Transition, 120));
        // The rig must end exactly on the mark, without overshoot or a remainder.
        Assert.Equal(mark, rig.Position);
        Assert.Equal(State.Spawn, run.Level.levelState);
        Assert.True(run.S.Host.StepUntil(() => run.Live.Count == 2, 120));
        foreach (var e in run.Live) Assert.InRange(e.Transform.Position.Z, 16f - 7f, 16f + 7f); // the new stage's grid
    }

    [Fact]
    public void After_a_loss_deaths_advance_nothing_and_nothing_spawns()
    {
        // A second wave is left over on purpose: if a death still advanced the level, the wave
        // index or a new enemy would show it.
        var run = new Run(null, Stage(Wave(new Unit("Post", 2)), Wave(new Unit("Post", 1))));
        run.Start();
        Assert.True(run.S.Host.StepUntil(() => run.Live.Count == 2, 120));
        var spawned = run.Live.ToArray();
        run.Level.LevelFailed();
        Assert.Equal(State.Failed, run.Level.levelState);
        Assert.Empty(run.Live);
        foreach (var e in spawned) Assert.False(e.SceneObject.ActiveSelf);

        // Reports a death by hand, as if it arrived after the loss, then runs two seconds, longer
        // than the default spawn interval.
        run.Level.EnemyRemoved();
        run.S.Step(120);
        Assert.Equal(State.Failed, run.Level.levelState);
        Assert.Equal(0, run.Level.currentWaveIndex);
        Assert.Empty(run.Live);
    }

    [Fact]
    public void The_last_wave_wins_once_and_later_deaths_change_nothing()
    {
        var run = new Run(null, Stage(Wave(new Unit("Post", 1))));
        run.Start();
        // Waits until spawning is over, so the kills are the last thing missing and the win
        // follows within KillAll, with no further step.
        Assert.True(run.S.Host.StepUntil(() => run.Level.levelState == State.None, 240));
        run.KillAll();
        Assert.Equal(State.Win, run.Level.levelState);
        Assert.Equal(2, run.S.Data.Level);
        Assert.Equal("win", run.S.ShownScreen());
        // Both calls could count as another cleared wave; the saved level staying at 2 shows the
        // win was not run again.
        run.Level.EnemyRemoved();
        run.Level.UpdateWave();
        Assert.Equal(State.Win, run.Level.levelState);
        Assert.Equal(2, run.S.Data.Level);
    }

    [Fact]
    public void A_pool_never_hands_out_an_enemy_that_ended_itself()
    {
        // Both waves want 2 of the same template, so the second would get the first wave's dead
        // enemies if the pool still held them.
        var run = new Run(new Options { SpawnInterval = 0.05f }, Stage(Wave(new Unit("Fleeting", 2)), Wave(new Unit("Fleeting", 2))));
        run.Start();
        for (int wave = 0; wave < 2; wave++)
        {
            Assert.True(run.S.Host.StepUntil(() => run.Live.Count == 2, 120));
            foreach (var e in run.Live)
            {
                // An object waiting to be destroyed is as unusable as a destroyed one, so both are
                // ruled out.
                Assert.False(e.IsDestroyed || e.SceneObject.IsDestroyPending);
                Assert.True(e.SceneObject.ActiveInHierarchy);
                Assert.Same(run.Level.Transform, e.Transform.Parent);
            }
            run.KillAll(); // each death ends the object for good
            run.S.Step();
        }
        Assert.True(run.S.Host.StepUntil(() => run.Level.levelState == State.Win, 120));
        Assert.Equal(State.Win, run.Level.levelState);
        Assert.Equal(0, run.S.Log.ErrorCount);
    }

    [Fact]
    public void In_spawn_at_start_mode_the_next_stage_waits_spawned_until_the_player_arrives()
    {
        var run = new Run(new Options { StageSpacing = 16f }, Stage(Wave(new Unit("Post", 1))), Stage(Wave(new Unit("Post", 2))));
        // Set before the start, yet the first stage must still spawn and fight as usual.
        run.Level.SetSpawnOnlyAtStart(true);
        run.Start();
        Assert.True(run.S.Host.StepUntil(() => run.Live.Count == 1, 120));
        Assert.NotEqual(EnemyState.Wait, run.Live[0].behaviour!.CurrentState); // the first stage plays normally
        run.KillAll();

        // cleared: the gate opens and the next stage comes out at once, one step a frame, on hold
        Assert.True(run.S.Host.StepUntil(() => run.Live.Count == 2, 120));
        // The interval drops to zero for the stage spawned ahead, which is why the limit of 10
        // below is enough for its two enemies.
        Assert.Equal(0f, run.Level.spawnInterval);
        Assert.Equal(GateController.GateState.Opening, run.Level.gates[0].gateState);
        foreach (var e in run.Live)
        {
            Assert.Equal(EnemyState.Wait, e.behaviour!.CurrentState);
            Assert.InRange(e.Transform.Position.Z, 16f - 7f, 16f + 7f);
        }
        Assert.True(run.S.Host.StepUntil(() => run.Level.levelState == State.None, 10));

        run.Level.SetLevelState(State.Transition);
        Assert.True(run.S.Host.StepUntil(() => run.Level.levelState != State.Transition, 120));
        // In the usual mode a transition ends in Spawn; here it ends in None, and arriving takes
        // the enemies out of Wait.
        Assert.Equal(State.None, run.Level.levelState); // no new spawn: they are already out
        foreach (var e in run.Live) Assert.NotEqual(EnemyState.Wait, e.behaviour!.CurrentState); // released, and deciding again
    }
}
