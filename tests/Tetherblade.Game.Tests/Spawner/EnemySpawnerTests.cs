/*
 * Drives an EnemySpawner in a small scene and checks how its ring of pooled enemies is filled,
 * released in groups, rotated and repaired. ContentRoot writes the templates and shared assets to
 * disk once, and each Arena loads them into a scene of its own. Raising StartEvent takes a group
 * from the head of the ring, puts it on spawn points and moves it to the tail; killing the last
 * enemy in Live does the same. Tests compare copies of the ring with Live before and after such an
 * event.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Enemies;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Tests.Spawner;

public class EnemySpawnerTests
{
    /// <summary>
    /// Both places lie far from the spawn points, which start at z = 12, so a parked enemy cannot
    /// be mistaken for a released one.
    /// </summary>
    private static readonly Vector3 PostAt = new(0f, 0f, 40f), OtherAt = new(6f, 0f, 40f);

    /// <summary>Still targets of two kinds and one that is spent on any deactivation, with the shared set
    /// and start channel the spawner watches.</summary>
    private static readonly Lazy<string> ContentRoot = new(() =>
    {
        string root = Path.Combine(GameFixture.TempRoot, "spawner-" + Guid.NewGuid().ToString("N"));
        void Write(string rel, string text)
        {
            string full = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // Attack range and speeds are 0, so a released enemy stays on its spawn point and its
        // position can be checked exactly. In this string form single braces are plain JSON and
        // double braces insert values.
        string Target(string name, Vector3 at, string kind) => $$"""
            { "name": "{{name}}", "tag": "Enemy", "position": [{{at.X}}, {{at.Y}}, {{at.Z}}],
              "components": [
                { "type": "CharacterData", "stats": { "health": 5 } },
                { "type": "EnemyController", "enabledEnemies": { "asset": "Sets/EnabledEnemies" } },
                { "type": "{{kind}}", "attackRange": 0, "moveSpeed": 0, "rotationSpeed": 0 }
              ] }
            """;
        Write("Assets/Sets/EnabledEnemies.json", """{ "type": "EnabledEnemiesSet" }""");
        Write("Assets/Events/StartEvent.json", """{ "type": "VoidEvent" }""");
        Write("Prefabs/Enemies/Post.json", Target("Post", PostAt, "DummyEnemy"));
        Write("Prefabs/Enemies/Other.json", Target("Other", OtherAt, "DummyEnemy"));
        Write("Prefabs/Enemies/Fleeting.json", Target("Fleeting", PostAt, "FleetingEnemy"));
        return root;
    });

    private sealed class Arena
    {
        public readonly Scene Scene;
        public readonly EnemySpawner Spawner;
        public readonly EnabledEnemiesSet Live;
        public readonly VoidEvent StartEvent;
        public readonly Vector3[] Points;

        public Arena(string[] templates, int points = 3, int seed = 11)
        {
            // Component types must be registered before the templates that name them are loaded;
            // the second call adds those declared in this test assembly.
            GameContent.Register();
            ContentTypes.Register(typeof(EnemySpawnerTests).Assembly);
            Scene = new Scene(new SceneOptions
            {
                Seed = seed,
                Log = new LogBook { Sink = null, Record = true },
                Platform = new Platform { DataFolder = GameFixture.NewDataFolder() },
                ContentRoot = ContentRoot.Value,
            });
            Scene.MakeCurrent();
            var lib = new ContentLibrary(ContentRoot.Value);
            Scene.SetService(lib);
            // the scene plays with its own copies of the shared definitions
            Live = Scene.Assets.Of(lib.LoadAsset<EnabledEnemiesSet>("Sets/EnabledEnemies")!);
            StartEvent = Scene.Assets.Of(lib.LoadAsset<VoidEvent>("Events/StartEvent")!);
            Points = new Vector3[points];
            // Three points stand at (-4, 0, 12), (0, 0, 13) and (4, 0, 14), far enough apart that
            // a position matches only one of them.
            for (int i = 0; i < points; i++) Points[i] = new Vector3(-4f + 4f * i, 0f, 12f + i);
            EnemySpawner spawner = null!;
            GameFixture.Build(Scene, "Spawner", o =>
            {
                o.Transform.Position = new Vector3(0f, 0f, 10f);
                for (int i = 0; i < Points.Length; i++) Scene.CreateObject("Point_" + i, o).Transform.Position = Points[i];
                spawner = o.AddComponent<EnemySpawner>();
                spawner.enemyTemplates = Array.ConvertAll(templates, t => lib.LoadTemplate("Prefabs/Enemies/" + t)!);
                // The spawner gets the same set and event copies that the tests read and raise;
                // with other copies, Live would stay empty and Raise would go unheard.
                spawner.enabledEnemies = Live;
                spawner.OnStartEvent = StartEvent;
            });
            Spawner = spawner;
            Step();
        }

        /// <summary>
        /// A new list on each read, so a ring taken before an event keeps its old order for
        /// comparison.
        /// </summary>
        public List<EnemyController> Ring => new(Spawner.enemiesPool);

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                // Made current before each step, since another scene may have become the current
                // one in the meantime.
                Scene.MakeCurrent();
                Scene.Step(1f / 60f);
            }
        }

        public void Raise()
        {
            Scene.MakeCurrent();
            StartEvent.RaiseEvent();
        }

        /// <summary>
        /// 1000 is far above the 5 health in the templates, so one hit kills.
        /// </summary>
        public static void Kill(EnemyController e) => e.character!.Damage(1000);

        public void AssertOnAPoint(EnemyController e)
        {
            var p = e.Transform.Position;
            // A squared distance of 1e-8 allows an error of 0.0001 units.
            Assert.Contains(Points, q => Vector3.DistanceSquared(p, q) < 1e-8f);
        }
    }

    [Fact]
    public void Pool_holds_ten_of_each_template_in_order_parked_where_the_template_stands_and_waits_for_the_start()
    {
        var a = new Arena(["Post", "Other"]);
        var ring = a.Ring;
        Assert.Equal(20, ring.Count);
        Assert.Equal(20, new HashSet<EnemyController>(ring).Count);
        for (int i = 0; i < ring.Count; i++)
        {
            var e = ring[i];
            Assert.Equal(i < 10 ? "Post" : "Other", e.SceneObject.Name);
            Assert.False(e.SceneObject.ActiveSelf);
            Assert.Null(e.Transform.Parent);
            Assert.Equal(i < 10 ? PostAt : OtherAt, e.Transform.Position);
        }
        // Half a second of play without the start event must release nobody.
        a.Step(30);
        Assert.Empty(a.Live.Items);
        Assert.Equal(3, a.Spawner.SpawnPointCount);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]   // several enemies share a point when there are fewer points than enemies
    public void Start_releases_the_ring_head_as_a_group_at_spawn_points_and_moves_it_to_the_tail(int points)
    {
        var a = new Arena(["Post", "Other"], points);
        var before = a.Ring;
        a.Raise();

        int n = a.Live.Items.Count;
        Assert.InRange(n, EnemySpawner.MinGroup, EnemySpawner.MaxGroup);
        for (int i = 0; i < before.Count; i++)
        {
            bool released = i < n;
            Assert.Equal(released, before[i].SceneObject.ActiveSelf);
            if (released) a.AssertOnAPoint(before[i]);
        }
        // instances 1 to n of the first template, now behind the rest
        var after = a.Ring;
        Assert.Equal(before.Count, after.Count);
        // The ring is rotated by n. With 20 instances and a group of 5, the new head is before[5],
        // and before[0] to before[4] fill places 15 to 19.
        for (int i = 0; i < after.Count; i++) Assert.Same(before[(i + n) % before.Count], after[i]);
    }

    [Fact]
    public void Group_sizes_run_from_four_to_nine_and_an_instance_still_in_play_is_only_moved()
    {
        var a = new Arena(["Post"]);
        var order = a.Ring;
        var sizes = new HashSet<int>();
        int head = 0, released = 0;
        for (int raise = 0; raise < 300; raise++)
        {
            a.Raise();
            int next = order.IndexOf(a.Ring[0]);
            // The group size is how far the head moved, wrapped round the ring: from 7 to 2 among
            // 10 gives (2 - 7 + 10) % 10 = 5. This works because a group has at most 9 members; a
            // full turn of 10 would read as 0.
            int size = (next - head + order.Count) % order.Count;
            sizes.Add(size);
            head = next;
            released += size;
            Assert.Equal(10, a.Spawner.enemiesPool.Count);
            // Nobody dies here, so after a few raises all 10 are live and further groups only move
            // enemies that are already counted.
            Assert.Equal(Math.Min(10, released), a.Live.Items.Count);
        }
        Assert.Equal(new[] { 4, 5, 6, 7, 8, 9 }, sizes.OrderBy(s => s).ToArray());
        foreach (var e in order) a.AssertOnAPoint(e);
    }

    [Fact]
    public void Only_the_death_of_the_last_live_enemy_releases_the_next_group_at_once()
    {
        // Two templates make a ring of 20. Two groups take at most 18, so the second cannot reach
        // back into the first.
        var a = new Arena(["Post", "Other"]);
        a.Raise();
        var first = new List<EnemyController>(a.Live.Items);
        var headBefore = a.Ring[0];

        for (int i = 0; i < first.Count - 1; i++) Arena.Kill(first[i]);
        Assert.Single(a.Live.Items);
        Assert.Same(headBefore, a.Ring[0]);

        // No step runs between this kill and the checks, so the next group must be released within
        // the death itself.
        Arena.Kill(first[^1]);
        int n = a.Live.Items.Count;
        Assert.InRange(n, EnemySpawner.MinGroup, EnemySpawner.MaxGroup);
        // the next group comes from where the ring stood, not from the dead
        Assert.Same(headBefore, a.Live.Items[0]);
        foreach (var e in a.Live.Items) Assert.DoesNotContain(e, first);
    }

    [Fact]
    public void Each_start_releases_a_group_and_a_disabled_spawner_does_not_listen()
    {
        var a = new Arena(["Post", "Other"]);
        a.Raise();
        int first = a.Live.Items.Count;
        a.Raise();
        int both = a.Live.Items.Count;
        // Both groups fit in the ring of 20 without overlap, so the rise in live enemies equals
        // the size of the second group.
        Assert.InRange(both - first, EnemySpawner.MinGroup, EnemySpawner.MaxGroup);

        a.Spawner.SceneObject.SetActive(false);
        var head = a.Ring[0];
        a.Raise();
        Assert.Equal(both, a.Live.Items.Count);
        Assert.Same(head, a.Ring[0]);

        a.Spawner.SceneObject.SetActive(true);
        a.Raise();
        Assert.NotSame(head, a.Ring[0]);
    }

    [Fact]
    public void An_instance_spent_on_deactivation_is_replaced_so_the_ring_never_hands_out_a_dead_object()
    {
        // this kind destroys itself when the pool parks it, so every first hand-out is a fresh copy
        var a = new Arena(["Fleeting"]);
        a.Raise();
        // The step lets pending destruction finish, after which the ring must still hold ten
        // usable instances.
        a.Step();
        Assert.Equal(10, a.Spawner.enemiesPool.Count);
        int n = a.Live.Items.Count;
        Assert.InRange(n, EnemySpawner.MinGroup, EnemySpawner.MaxGroup);
        foreach (var e in a.Live.Items)
        {
            Assert.False(e.SceneObject.IsDestroyed || e.SceneObject.IsDestroyPending);
            Assert.True(e.SceneObject.ActiveInHierarchy);
            a.AssertOnAPoint(e);
        }

        // the copies are watched like the originals: killing them all brings the next group
        var group = new List<EnemyController>(a.Live.Items);
        foreach (var e in group) Arena.Kill(e);
        Assert.InRange(a.Live.Items.Count, EnemySpawner.MinGroup, EnemySpawner.MaxGroup);
        // The second group reaches instances not handed out before as well as copies, and none may
        // be waiting for destruction.
        foreach (var e in a.Live.Items) Assert.False(e.SceneObject.IsDestroyPending);
        a.Step();
        Assert.Equal(10, a.Spawner.enemiesPool.Count);
        Assert.Equal(0, a.Scene.Log.ErrorCount);
    }

    [Theory]
    [InlineData(0, "Post")]
    [InlineData(2, "")]
    public void A_spawner_without_points_or_templates_logs_and_leaves_the_rest_of_the_start_to_run(int points, string template)
    {
        var a = new Arena(template.Length == 0 ? [] : [template], points);
        bool laterListenerRan = false;
        // Added after the spawner's own listener, so an exception thrown there would keep this one
        // from running. The spawner must log one error and return instead.
        a.StartEvent.OnEventRaised += () => laterListenerRan = true;
        a.Raise();
        Assert.True(laterListenerRan);
        Assert.Empty(a.Live.Items);
        Assert.Equal(1, a.Scene.Log.ErrorCount);
        Assert.Contains(a.Scene.Log.Lines, l => l.Contains("EnemySpawner", StringComparison.Ordinal));
    }
}
