/*
 * Builds a small scene for projectile tests and drives it frame by frame. The constructor
 * registers the game content, creates the scene with its own data folder and content library,
 * makes it current and seeds its random numbers; Shooter, Player, Figure and Wall then add objects
 * to it. Build callbacks set up components and fields first, and characters are initialised only
 * after Build returns. Nothing moves until Step is called or a test steps the Scene directly.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Tests.Ranged;

/// <summary>A headless scene with the shipped collision matrix, a shooter, and targets to hit.</summary>
internal sealed class RangedRig
{
    /// <summary>
    /// Shorter than the 0.02 s physics step the tests count in, so frames and physics steps do not
    /// match: 30 frames are 0.5 s, or 25 steps.
    /// </summary>
    public const float Frame = 1f / 60f;
    public readonly Scene Scene;

    public RangedRig(int seed = 7)
    {
        GameContent.Register();
        var log = new LogBook { Sink = null, Record = true };
        Scene = new Scene(new SceneOptions
        {
            Log = log,
            Platform = new Platform { DataFolder = GameFixture.NewDataFolder() },
            ContentRoot = ContentLibrary.DefaultRoot,
        });
        // its own library, so the live sets and channels are not shared with tests running beside it
        Scene.SetService(new ContentLibrary(ContentLibrary.DefaultRoot));
        Scene.MakeCurrent();
        // A fixed seed makes random draws from the scene, repeatable from run to run; a test can
        // pass another.
        Scene.Random.Reseed(seed);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(Frame);
    }

    /// <summary>
    /// A missing template throws with its path, so the failure names what could not be loaded.
    /// </summary>
    public static Template Load(string path) => Resources.Load(path) ?? throw new InvalidOperationException(path);

    /// <summary>A figure on the player's body layer with 100 health, held still so shots land where aimed.</summary>
    public CharacterData Player(Vector3 at, string tag = "Player", bool character = true) =>
        Figure("Player", "Player", tag, at, character)!;

    /// <summary>
    /// Returns null when character is false, since there is no CharacterData to hand back. Layer
    /// and tag are separate arguments so that tests can combine them freely, such as a Player tag
    /// on the Wall layer.
    /// </summary>
    public CharacterData? Figure(string name, string layer, string tag, Vector3 at, bool character = true)
    {
        CharacterData? data = null;
        GameFixture.Build(Scene, name, o =>
        {
            o.Layer = Layers.NameToLayer(layer);
            o.Tag = tag;
            o.Transform.Position = at;
            var body = o.AddComponent<RigidBody>();
            body.isKinematic = true;
            body.useGravity = false;
            o.AddComponent<SphereCollider>().radius = 0.45f;
            if (character)
            {
                data = o.AddComponent<CharacterData>();
                data.stats.health = 100;
                o.AddComponent<ObjectController>();
            }
        });
        // Runs after the callback has set the health and added the ObjectController; a figure
        // without a character skips it.
        data?.Init(null!);
        return data;
    }

    /// <summary>
    /// The layer decides whether a shot stops here, so the same box serves as obstacle, homing
    /// target or something to fly through.
    /// </summary>
    public SceneObject Wall(Vector3 at, Vector3 size, string layer = "Wall")
    {
        return GameFixture.Build(Scene, "Wall", o =>
        {
            o.Layer = Layers.NameToLayer(layer);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().size = size;
        });
    }

    /// <summary>A shooter at the origin facing +z with its barrels at the given local points, all facing +z.</summary>
    public Weapon Shooter(Vector3[] barrels, Weapon.Mode mode = Weapon.Mode.Queue, int poolSize = 20,
        string? projectile = "Prefabs/Projectiles/Arrow", int speed = 10, int turn = 0, float radius = 0f,
        int minDamage = 3, int maxDamage = 5, WeaponProjectile.Mode flight = WeaponProjectile.Mode.Normal)
    {
        Weapon weapon = null!;
        CharacterData user = null!;
        GameFixture.Build(Scene, "Shooter", o =>
        {
            o.Layer = Layers.NameToLayer("Enemy");
            user = o.AddComponent<CharacterData>();
            user.stats.health = 10;
            weapon = o.AddComponent<Weapon>();
            for (int i = 0; i < barrels.Length; i++)
            {
                // Barrels are children of the shooter placed by local position, so rotating the
                // shooter swings their positions and directions with it.
                var b = Scene.CreateObject("Barrel" + i, o);
                b.Transform.LocalPosition = barrels[i];
                weapon.barrels.Add(b);
            }
            // Passing null leaves the weapon without a projectile template.
            weapon.projectile = projectile == null ? null : Load(projectile);
            weapon.poolSize = poolSize;
            weapon.mode = mode;
            weapon.projectileMode = flight;
            weapon.stats = new Weapon.Stats { minDamage = minDamage, maxDamage = maxDamage, projectileSpeed = speed, rotationDelta = turn, radius = radius };
            user.weapon = weapon;
        });
        // Init comes last, once the weapon has its barrels, template, pool size and stats and is
        // assigned to its user.
        user.Init(null!);
        return weapon;
    }

    public static List<WeaponProjectile> Flying(Weapon weapon)
    {
        // The list is a snapshot: shots that land or start later do not change it.
        var list = new List<WeaponProjectile>();
        foreach (var p in weapon.Pool) if (p.SceneObject.ActiveSelf) list.Add(p);
        return list;
    }
}
