/*
 * Tests the sets that keep track of enabled objects, first with a plain Member class and then with
 * real enemies and players in a scene. Activating or deactivating a scene object moves its
 * component in or out of the set, and the set tells its listeners. DisableAll works the other way
 * round: it deactivates the objects, and each one's leaving changes the set while it is being
 * emptied.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;
using Tetherblade.Game.Enemies;

namespace Tetherblade.Game.Tests.Core;

public class EnabledSetTests
{
    /// <summary>
    /// Behavior does nothing, so it cannot change the state that the tests read back.
    /// </summary>
    private sealed class StandingEnemy : EnemyAI
    {
        public override void Behavior() { }
    }

    private sealed class Member { }

    /// <summary>
    /// Each entry holds the item count at the moment of the call, which shows both the order of the
    /// two events and that the list had already changed.
    /// </summary>
    private static (EnabledObjectSet<Member> set, List<string> log) RecordingSet()
    {
        var set = new EnabledObjectSet<Member>();
        var log = new List<string>();
        set.OnObjectEventRaised += m => log.Add("object:" + set.Items.Count);
        set.OnEventRaised += () => log.Add("event:" + set.Items.Count);
        return (set, log);
    }

    [Fact]
    public void A_real_change_notifies_the_member_first_then_the_plain_listeners_after_the_list_changed()
    {
        var (set, log) = RecordingSet();
        var m = new Member();

        set.Add(m);
        // Adding a member already present is silent, as is removing one that is gone, so the log
        // holds one pair of entries for each real change.
        set.Add(m);
        Assert.Same(m, Assert.Single(set.Items));
        Assert.Equal(new[] { "object:1", "event:1" }, log);

        log.Clear();
        set.Remove(m);
        set.Remove(m);
        Assert.Empty(set.Items);
        Assert.Equal(new[] { "object:0", "event:0" }, log);
    }

    [Fact]
    public void Members_keep_insertion_order_and_the_member_is_passed_to_object_listeners()
    {
        var set = new EnabledObjectSet<Member>();
        var told = new List<Member>();
        set.OnObjectEventRaised += told.Add;
        Member a = new(), b = new(), c = new();
        set.Add(a); set.Add(b); set.Add(c);
        set.Remove(b);

        Assert.Equal(new[] { a, c }, set.Items);
        // The same event reports joining and leaving: a, b and c as they were added, then b again
        // for its removal.
        Assert.Equal(new[] { a, b, c, b }, told);
    }

    private static (Scene scene, EnabledEnemiesSet set, List<EnemyController> enemies) Enemies(int count)
    {
        var scene = GameFixture.EmptyScene();
        var set = new EnabledEnemiesSet();
        var enemies = new List<EnemyController>();
        for (int i = 0; i < count; i++)
        {
            GameFixture.Build(scene, "Enemy_" + i, o =>
            {
                o.AddComponent<StandingEnemy>();
                var e = o.AddComponent<EnemyController>();
                // Assigned within the callback, since the enemy has to be in the set by the time
                // Build returns.
                e.enabledEnemies = set;
                enemies.Add(e);
            });
        }
        return (scene, set, enemies);
    }

    [Fact]
    public void Enemies_join_when_enabled_and_leave_when_disabled()
    {
        var (_, set, enemies) = Enemies(2);
        Assert.Equal(enemies, set.Items);

        enemies[0].SceneObject.SetActive(false);
        Assert.Equal(new[] { enemies[1] }, set.Items);
        enemies[0].SceneObject.SetActive(true);
        // An enemy that is enabled again goes to the end; it does not get its old place back.
        Assert.Equal(new[] { enemies[1], enemies[0] }, set.Items);
    }

    [Fact]
    public void DisableAll_deactivates_every_enemy_last_added_first_and_empties_the_set()
    {
        var (_, set, enemies) = Enemies(3);
        var order = new List<string>();
        // Attached after the enemies have joined, so the list records departures only.
        set.OnObjectEventRaised += e => order.Add(e.Name);

        set.DisableAll();

        Assert.Empty(set.Items);
        Assert.Equal(new[] { "Enemy_2", "Enemy_1", "Enemy_0" }, order);
        Assert.All(enemies, e => Assert.False(e.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// When the last of three enemies leaves, the first goes with it, and only the middle one
    /// remains, now at index 0. A backward loop going on to index 1 would be out of range, so
    /// DisableAll must cope with the list shrinking by more than one.
    /// </summary>
    [Fact]
    public void DisableAll_copes_with_a_disable_handler_that_takes_other_members_out_too()
    {
        var (_, set, enemies) = Enemies(3);
        // the last enemy's leaving also switches off the first one, as a linked pair would
        set.OnObjectEventRaised += e => { if (e == enemies[2]) enemies[0].SceneObject.SetActive(false); };

        set.DisableAll();

        Assert.Empty(set.Items);
        Assert.All(enemies, e => Assert.False(e.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ChangeAllEnemiesState_sets_every_live_enemy_and_empty_sets_are_harmless()
    {
        var (_, set, enemies) = Enemies(3);
        // A disabled enemy is no longer in the set, so the change must pass it by and leave it
        // Idle.
        enemies[1].SceneObject.SetActive(false);

        set.ChangeAllEnemiesState(EnemyState.Wait);

        Assert.Equal(EnemyState.Wait, enemies[0].GetComponent<EnemyAI>()!.CurrentState);
        Assert.Equal(EnemyState.Idle, enemies[1].GetComponent<EnemyAI>()!.CurrentState);
        Assert.Equal(EnemyState.Wait, enemies[2].GetComponent<EnemyAI>()!.CurrentState);
        // The state held before the change is kept as LastState.
        Assert.Equal(EnemyState.Idle, enemies[2].GetComponent<EnemyAI>()!.LastState);

        var empty = new EnabledEnemiesSet();
        empty.DisableAll();
        empty.ChangeAllEnemiesState(EnemyState.Idle);
        Assert.Empty(empty.Items);
    }

    [Fact]
    public void Players_join_the_shared_set_while_enabled()
    {
        var scene = GameFixture.EmptyScene();
        var players = new EnabledPlayersSet();
        int changes = 0;
        players.OnEventRaised += () => changes++;
        PlayerController? p = null;
        var obj = GameFixture.Build(scene, "Player", o => { p = o.AddComponent<PlayerController>(); p.enabledPlayers = players; });

        Assert.Same(p, Assert.Single(players.Items));
        obj.SetActive(false);
        Assert.Empty(players.Items);
        // One change for joining and one for leaving.
        Assert.Equal(2, changes);
    }
}
