/*
 * Tests animator controllers that come from JSON content instead of being built in code. The first
 * test loads a template through a host, makes two copies of it and steps the scene to follow
 * states by name. The second feeds faulty transitions to a bare ContentLibrary and checks which
 * place the error names. The last walks the controller files under the library's default root and
 * drives their parameters in a fresh scene per file. Each test makes its own library or host, so
 * no state passes between them.
 */
using Tetherblade.Engine.Tests.Content;

namespace Tetherblade.Engine.Tests.Animation;

public class AnimatorContentTests
{
    /// <summary>
    /// Without an animator speed, walk lasts 0.5 / 2 = 0.25 s a play. Win does not loop and gives
    /// no exit time, so it leaves for idle after one play. The numbers traced in the first test
    /// rest on these durations.
    /// </summary>
    private const string Hero = """
        {
          "type": "AnimatorController",
          "parameters": [ { "name": "IsMoving" }, { "name": "Win", "type": "Trigger" } ],
          "states": [
            { "name": "idle", "duration": 1, "loop": true },
            { "name": "walk", "duration": 0.5, "loop": true, "speed": 2 },
            { "name": "win", "duration": 0.3 }
          ],
          "defaultState": "idle",
          "transitions": [
            { "from": "Any", "to": "win", "conditions": [ { "parameter": "Win" } ] },
            { "from": "idle", "to": "walk", "conditions": [ { "parameter": "IsMoving" } ] },
            { "from": "win", "to": "idle", "hasExitTime": true }
          ]
        }
        """;

    [Fact]
    public void A_controller_file_drives_the_animators_of_a_template_copy_and_is_shared()
    {
        using var content = new TempContent()
            .Write("Settings/Animators/Hero.json", Hero)
            .Write("Prefabs/Hero.json", """{ "components": [ { "type": "Animator", "controller": { "asset": "Settings/Animators/Hero" }, "speed": 0.5 } ] }""");
        var host = content.Host();
        // Both copies come from one loaded template. That is what makes the Same checks below
        // meaningful: the controller is shared, while current state and parameter values belong to
        // each animator.
        var template = host.Content.LoadTemplate("Prefabs/Hero")!;
        var a = template.Instantiate(host.Scene).GetComponent<Animator>()!;
        var b = template.Instantiate(host.Scene).GetComponent<Animator>()!;

        Assert.Same(a.controller, b.controller);
        Assert.Same(a.controller, host.Content.LoadAsset<AnimatorController>("Settings/Animators/Hero"));
        Assert.Equal(0.5f, a.speed);
        Assert.Equal("idle", a.CurrentStateName);

        // each copy keeps its own values
        a.SetBool("IsMoving", true);
        // A transition is taken inside a step, so the bool set above shows in the state name only
        // after this call.
        host.Scene.Step(0.1f);
        Assert.Equal("walk", a.CurrentStateName);
        Assert.Equal("idle", b.CurrentStateName);
        // The step that entered walk left it at time zero, so only this second step counts towards
        // the 0.2 checked next.
        host.Scene.Step(0.1f);
        Assert.Equal(0.2f, a.NormalizedTime, 4);     // 0.1 s × 0.5 × 2 over 0.5 s

        a.SetTrigger("Win");
        host.Scene.Step(0.1f);
        Assert.Equal("win", a.CurrentStateName);
        // Win was entered at zero and gains 0.1 × 0.5 = 0.05 s a step, so five steps reach 0.25 s
        // of 0.3 s and the state must still hold.
        for (int i = 0; i < 5; i++) host.Scene.Step(0.1f);
        Assert.Equal("win", a.CurrentStateName);
        host.Scene.Step(0.1f);                       // 0.6 s at half speed: one play of 0.3 s
        Assert.Equal("idle", a.CurrentStateName);
        // IsMoving is still true from the start of the test. Idle moves on to walk one step after
        // win ended, which shows that a step takes one transition and not a run of them.
        host.Scene.Step(0.1f);
        Assert.Equal("walk", a.CurrentStateName);
    }

    [Theory]
    [InlineData("""{ "from": "idle", "to": "run" }""", "$.transitions[0].to")]
    [InlineData("""{ "from": "jump", "to": "idle" }""", "$.transitions[0].from")]
    [InlineData("""{ "from": "idle", "to": "walk", "conditions": [ { "parameter": "IsRunning" } ] }""", "$.transitions[0].conditions[0].parameter")]
    public void A_bad_controller_file_names_the_file_and_the_place(string transition, string place)
    {
        // The $$ prefix makes {{transition}} the hole and leaves single braces as JSON. Everything
        // around the hole is valid, so the inserted transition, at index 0, is the only thing that
        // can fail.
        using var content = new TempContent().Write("Settings/Animators/Bad.json", $$"""
            { "type": "AnimatorController",
              "parameters": [ { "name": "IsMoving" } ],
              "states": [ { "name": "idle" }, { "name": "walk" } ],
              "transitions": [ {{transition}} ] }
            """);
        var library = new ContentLibrary(content.Root);
        // The load itself must throw. No animator is involved, so a bad controller is caught
        // before anything tries to play it.
        var e = Assert.Throws<ContentException>(() => library.LoadAsset<AnimatorController>("Settings/Animators/Bad"));
        Assert.Equal("Settings/Animators/Bad.json", e.File);
        Assert.Equal(place, e.JsonPath);
    }

    [Fact]
    public void Every_controller_of_the_game_builds_and_plays_its_triggers()
    {
        var library = new ContentLibrary(ContentLibrary.DefaultRoot);
        string folder = Path.Combine(library.Root, "Settings", "Animators");
        var files = Directory.GetFiles(folder, "*.json");
        // An empty folder would let the loop below run zero times and the test pass without
        // checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var controller = library.LoadAsset<AnimatorController>("Settings/Animators/" + name)!;
            var log = new LogBook { Sink = null, Record = true };
            var scene = new Scene(new SceneOptions { Log = log });
            var animator = scene.CreateObject(name).AddComponent<Animator>();
            animator.controller = controller;
            foreach (var p in controller.parameters)
            {
                // Bools are flipped away from their default so that transitions waiting for a
                // change get a chance to fire. Values stay changed for the parameters that follow,
                // since one animator serves the whole file.
                if (p.type == AnimatorParameterType.Trigger) animator.SetTrigger(p.name);
                else animator.SetBool(p.name, !p.defaultValue);
                // Thirty steps of 1/30 s give each parameter about one second to act before the
                // next one is touched.
                for (int i = 0; i < 30; i++) scene.Step(1f / 30f);
            }
            Assert.True(log.ErrorCount == 0, $"{name}: {string.Join("; ", log.Lines)}");
            Assert.InRange(animator.StatePhase, 0f, 1f);
        }
    }
}
