using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Enemies;

namespace Tetherblade.Game.Tests.Enemies;

/// <summary>
/// The shipped enemy templates in a scene of their own, with a stand-in for the player: a body on the
/// player's layer with health, nothing else. A library of its own keeps the shared sets to this scene.
/// </summary>
internal sealed class EnemyRig
{
    public const float Dt = 1f / 60f;

    public readonly Scene Scene;
    public readonly ContentLibrary Content;
    public readonly ObjectController Target;

    public EnemyRig(int seed = 7)
    {
        GameContent.Register();
        Scene = new Scene(new SceneOptions
        {
            Seed = seed,
            Log = new LogBook { Sink = null, Record = true },
            Platform = new Platform { DataFolder = GameFixture.NewDataFolder() },
            ContentRoot = ContentLibrary.DefaultRoot,
        });
        Content = new ContentLibrary(ContentLibrary.DefaultRoot);
        Scene.SetService(Content);
        ObjectController target = null!;
        GameFixture.Build(Scene, "Player", o =>
        {
            o.Tag = "Player";
            o.Layer = Layers.NameToLayer("Player");
            o.Transform.Position = new Vector3(0, 0.5f, 10);
            var body = o.AddComponent<RigidBody>();
            body.isKinematic = true;
            body.useGravity = false;
            o.AddComponent<SphereCollider>().radius = 0.45f;
            o.AddComponent<CharacterData>().stats.health = 100;
            target = o.AddComponent<ObjectController>();
        });
        Target = target;
        Target.character!.Init(Target);
        Step();
    }

    public int TargetHealth => Target.character!.Health;

    public EnemyController Spawn(string kind, Vector3 at, bool aim = true)
    {
        var obj = Content.LoadTemplate("Prefabs/Enemies/" + kind)!.Instantiate(Scene, at, Quaternion.Identity);
        var enemy = obj.GetComponent<EnemyController>()!;
        enemy.Init();
        if (aim) enemy.behaviour!.SetTarget(Target);
        return enemy;
    }

    public void Place(Vector3 at) => Target.Transform.Position = at;

    /// <summary>Steps frames; a handler that failed (the loop only logs it) fails the test.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Scene.Step(Dt);
            if (Scene.Log.ErrorCount > 0) Assert.Fail(string.Join("\n", Scene.Log.Lines));
        }
    }

    public static float Yaw(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }
}
