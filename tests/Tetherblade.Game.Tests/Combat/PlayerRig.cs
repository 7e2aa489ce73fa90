/*
 * Builds the scene that the combat tests share and gives them ways to drive it. The constructor
 * creates the scene, then the level, then the player, and runs one frame before a test gets the
 * rig. Tests then launch the figure with FlyAlong and advance time with Step or StepUntil, which
 * stop at the first logged error. The parts are exposed as properties so that a test can switch
 * them off or retune them between steps.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Tests.Combat;

/// <summary>
/// A small playfield built in code: a level with one stage of anchors and the player's figure with its
/// body, hands, blade, hit detector, hook and rope, stepped headless at 60 frames a second.
/// </summary>
public sealed class PlayerRig
{
    public const float Dt = 1f / 60f;

    public Scene Scene { get; }
    /// <summary>
    /// This and the other null! properties are filled by the build methods during construction, so
    /// a test never sees them unset.
    /// </summary>
    public LevelController Level { get; private set; } = null!;
    public List<SceneObject> Anchors { get; } = new();
    public PlayerController Player { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public CharacterData Character { get; private set; } = null!;
    public WeaponMelee Blade { get; private set; } = null!;
    public MeleeInteractor HitDetector { get; private set; } = null!;
    public SceneObject Hook { get; private set; } = null!;
    public SceneObject LeftHand { get; private set; } = null!;
    public SceneObject RightHand { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public VoidEvent StartEvent { get; } = new();

    public PlayerRig(Vector3[] anchors, Vector3? playerAt = null, Action<PlayerController>? tune = null)
    {
        // the game's content folder, so the layer matrix is the game's own
        Scene = new Scene(new SceneOptions
        {
            Log = new LogBook { Sink = null, Record = true },
            Platform = new Platform { DataFolder = GameFixture.NewDataFolder() },
            ContentRoot = ContentLibrary.DefaultRoot,
        });
        GameFixture.Build(Scene, "GameData", o => o.AddComponent<GameData>());
        BuildLevel(anchors);
        BuildPlayer(playerAt ?? new Vector3(0f, 0.5f, 0f), tune);
        // One frame runs here so the figure has finished its own set-up: by then the blade is in
        // the right hand and the hook is detached.
        Step();
    }

    public Vector3 Position => Player.Transform.Position;

    /// <summary>
    /// Compares by the distance between the two points, so the tolerance covers all three axes
    /// together.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Light taps played so far.</summary>
    public int Taps
    {
        get
        {
            // Counts from the start of the rig, so tests compare a reading from before an action
            // with one from after it.
            int n = 0;
            foreach (var p in ((NoHaptics)Scene.Platform.Haptics).Played) if (p == HapticPattern.LightImpact) n++;
            return n;
        }
    }

    /// <summary>Steps frames; a handler that failed (the frame loop only logs it) fails the test.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Scene.Step(Dt);
            // The error count belongs to the whole scene, so an error logged during construction
            // or by a direct Scene.Step also fails the next call here.
            if (Scene.Log.ErrorCount > 0) Assert.Fail(string.Join("\n", Scene.Log.Lines));
        }
    }

    /// <summary>Steps until the condition holds; fails the test when it never does.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        // The condition is tested before each step, so nothing runs if it already holds, and once
        // more after the loop. It must therefore have no side effects.
        for (int i = 0; i < maxFrames && !condition(); i++) Step();
        Assert.True(condition(), $"{what} did not happen within {maxFrames} frames");
    }

    /// <summary>Sets the figure flying along a direction at its own speed, as the start launch leaves it.</summary>
    public void FlyAlong(Vector3 direction)
    {
        // The facing must be set before the event, because the launch follows it. The step below
        // spends one frame, so the figure has already begun to move when this returns.
        Player.Transform.Rotation = MathUtil.LookRotation(direction);
        StartEvent.RaiseEvent();
        Step();
    }

    private void BuildLevel(Vector3[] anchors)
    {
        GameFixture.Build(Scene, "Level", root =>
        {
            Level = root.AddComponent<LevelController>();
            var stage = Scene.CreateObject("Stage", root);
            var anchorParent = Scene.CreateObject("Anchors", stage);
            // An empty array leaves the stage without anchors, which suits tests that need only
            // free flight.
            for (int i = 0; i < anchors.Length; i++)
            {
                var a = Scene.CreateObject("Anchor" + i, anchorParent);
                a.Transform.Position = anchors[i];
                Anchors.Add(a);
            }
            // Added after the anchors exist, and given no second parent.
            stage.AddComponent<StageController>().SetParents(anchorParent, null);
        });
    }

    private void BuildPlayer(Vector3 at, Action<PlayerController>? tune)
    {
        GameFixture.Build(Scene, "Player", o =>
        {
            o.Layer = Layers.NameToLayer("Player");
            o.Tag = "Player";
            o.Transform.Position = at;
            Body = o.AddComponent<RigidBody>();
            Body.useGravity = false;
            // With gravity off and the height frozen, the flight stays level at y = 0.5, so tests
            // can place targets by x and z alone.
            Body.constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
            var shape = o.AddComponent<SphereCollider>();
            shape.radius = 0.5f;
            // Full bounce and no friction, combined by maximum and minimum, let this material win
            // over the other surface, so a collision does not slow the figure.
            shape.material = new PhysicsMaterial { bounciness = 1f, dynamicFriction = 0f, staticFriction = 0f, bounceCombine = PhysicsMaterialCombine.Maximum, frictionCombine = PhysicsMaterialCombine.Minimum };
            o.AddComponent<LineRenderer>().enabled = false;
            Animator = o.AddComponent<Animator>();
            Animator.controller = Resources.LoadAsset<AnimatorController>("Settings/Animators/Player");
            Character = o.AddComponent<CharacterData>();
            Character.stats.health = 100;
            Player = o.AddComponent<PlayerController>();
            Player.OnStartEvent = StartEvent;
            Player.ropeSpeed = 40f;
            // Runs after the defaults, so a test can override ropeSpeed, but before the hands,
            // blade, detector and hook exist, so it must not use them.
            tune?.Invoke(Player);

            LeftHand = Scene.CreateObject("LeftHand", o);
            LeftHand.Transform.LocalPosition = new Vector3(-0.4f, 0.2f, 0f);
            RightHand = Scene.CreateObject("RightHand", o);
            RightHand.Transform.LocalPosition = new Vector3(0.4f, 0.2f, 0f);

            // Starts in the left hand on purpose of the hierarchy only; the player moves it to the
            // right hand in its set-up.
            var blade = Scene.CreateObject("Sword", LeftHand);
            blade.Layer = Layers.NameToLayer("PlayerWeapon");
            var bladeShape = blade.AddComponent<SphereCollider>();
            bladeShape.isTrigger = true;
            bladeShape.radius = 0.4f;
            Blade = blade.AddComponent<WeaponMelee>();
            // Equal ends make each blow exactly 10, which is where the 90 in the melee tests comes
            // from.
            Blade.stats.minDamage = 10;
            Blade.stats.maxDamage = 10;
            Character.weaponMelee = Blade;

            var detector = Scene.CreateObject("HitDetector", o);
            detector.Layer = Layers.NameToLayer("PlayerWeapon");
            var detectorShape = detector.AddComponent<SphereCollider>();
            detectorShape.isTrigger = true;
            // Twice the body's radius, so it meets targets that the body passes without touching.
            detectorShape.radius = 1f;
            HitDetector = detector.AddComponent<MeleeInteractor>();

            Hook = Scene.CreateObject("Hook", o);
            Player.hook = Hook;
            // Comes last, once both hands and the detector have been created.
            Player.SetParts(LeftHand, RightHand, HitDetector);
        });
    }
}
