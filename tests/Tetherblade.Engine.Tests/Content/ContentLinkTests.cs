/*
 * Runs the content validator, and in one test the live loader, over small content folders written
 * per test, checking names that are passed as text: widget methods, animator parameters and
 * states, and delayed calls. Thing builds a prefab holding a probe, an animator and a striker, and
 * the rows of Cases vary one part of it and state the exact error lines expected. The theory
 * writes the row's file beside two animator controllers and compares the whole report. Two further
 * tests cover a fault reached through nested templates and the behaviour of a refused call when
 * the event is invoked.
 */
namespace Tetherblade.Engine.Tests.Content;

/// <summary>Names that content and code pass by text fail the validator, not the first click or strike.</summary>
public class ContentLinkTests
{
    /// <summary>
    /// IsMoving gives no type, yet the row that uses it as a trigger expects the message to call it
    /// a bool, so a parameter without a type reads as a bool.
    /// </summary>
    private const string Controller = """
        { "type": "AnimatorController",
          "parameters": [ { "name": "IsMoving" }, { "name": "Attack", "type": "Trigger" }, { "name": "Cast", "type": "Trigger" } ],
          "states": [ { "name": "idle" }, { "name": "attack" } ] }
        """;

    // lacks the walk bool the striker's code relies on, and its idle state
    private const string Bare = """
        { "type": "AnimatorController", "parameters": [ { "name": "Attack", "type": "Trigger" } ], "states": [ { "name": "stand" } ] }
        """;

    /// <summary>
    /// Component order fixes the indexes in the expected errors: probe 0, animator 1, striker 2.
    /// The striker text is pasted straight after the type string, so it has to start with a comma,
    /// while the probe text lands inside the calls array and may hold several calls separated by
    /// commas.
    /// </summary>
    private static string Thing(string probe = """{ "target": { "ref": "." }, "method": "Hit" }""", string striker = "",
        string animator = "Settings/Animators/Fx") => $$"""
        { "components": [
            { "type": "FxProbe", "onHit": { "calls": [ {{probe}} ] } },
            { "type": "Animator", "controller": { "asset": "{{animator}}" } },
            { "type": "FxStriker"{{striker}} } ] }
        """;

    /// <summary>
    /// Columns are the label, the file to write, its JSON and the expected errors, where null means
    /// an empty report and a line feed separates several errors. Fields left out of the JSON are
    /// checked with the value the code gives them: on the Bare controller the default pose 'idle'
    /// is an error, while the default trigger 'Attack' exists there and passes. In the valued event
    /// row, Fire at calls[0] draws no error because a method without parameters may serve a float
    /// event; Count at calls[1] returns an int and is refused.
    /// </summary>
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        { "sound content", "Prefabs/Thing.json", Thing(striker: """, "strikeTrigger": "Cast", "comboTriggers": ["Attack", "Cast"], "pose": "attack", "delayedCall": "Fire", "onSpeed": { "calls": [ { "target": { "ref": ".", "component": "FxStriker" }, "method": "SetSpeed" } ] }"""), null },
        { "misspelt widget method", "Prefabs/Thing.json", Thing(probe: """{ "target": { "ref": "." }, "method": "Hitt" }"""),
            "Prefabs/Thing.json: $.components[0].onHit.calls[0].method: FxProbe has no method 'Hitt' that a widget can call (one taking no parameters and returning nothing)" },
        { "widget method that returns a value", "Prefabs/Thing.json", Thing(probe: """{ "target": { "ref": "." }, "method": "ToString" }"""),
            "Prefabs/Thing.json: $.components[0].onHit.calls[0].method: FxProbe has no method 'ToString' that a widget can call (one taking no parameters and returning nothing)" },
        { "widget call without a target", "Prefabs/Thing.json", Thing(probe: """{ "target": null, "method": "Hit" }"""),
            "Prefabs/Thing.json: $.components[0].onHit.calls[0].target: the call has no target" },
        { "valued widget event calling a method of another parameter", "Prefabs/Thing.json", Thing(striker: """, "onSpeed": { "calls": [ { "target": { "ref": ".", "component": "FxStriker" }, "method": "Fire" }, { "target": { "ref": ".", "component": "FxStriker" }, "method": "Count" } ] }"""),
            "Prefabs/Thing.json: $.components[2].onSpeed.calls[1].method: FxStriker has no method 'Count' that a widget can call (one taking a float or no parameters and returning nothing)" },
        { "unknown animator parameter", "Prefabs/Thing.json", Thing(striker: """, "strikeTrigger": "Atack" """),
            "Prefabs/Thing.json: $.components[2].strikeTrigger: 'Atack' is not a parameter of Settings/Animators/Fx" },
        { "a bool where a trigger is wanted", "Prefabs/Thing.json", Thing(striker: """, "comboTriggers": ["Attack", "IsMoving"]"""),
            "Prefabs/Thing.json: $.components[2].comboTriggers[1]: 'IsMoving' is a bool of Settings/Animators/Fx, not a trigger" },
        { "unknown animator state", "Prefabs/Thing.json", Thing(striker: """, "pose": "atack" """),
            "Prefabs/Thing.json: $.components[2].pose: 'atack' is not a state of Settings/Animators/Fx" },
        { "misspelt delayed call", "Prefabs/Thing.json", Thing(striker: """, "delayedCall": "Fier" """),
            "Prefabs/Thing.json: $.components[2].delayedCall: 'Fier' is no operation of FxStriker that a delayed call can run (one taking no parameters and returning nothing)" },
        { "delayed call to an operation with a result", "Prefabs/Thing.json", Thing(striker: """, "delayedCall": "Count" """),
            "Prefabs/Thing.json: $.components[2].delayedCall: 'Count' is no operation of FxStriker that a delayed call can run (one taking no parameters and returning nothing)" },
        { "a name in code the bound controller lacks", "Prefabs/Thing.json", Thing(striker: """, "pose": "stand" """, animator: "Settings/Animators/Bare"),
            "Prefabs/Thing.json: $.components[2]: FxStriker.MovingBool in code: 'IsMoving' is not a parameter of Settings/Animators/Bare" },
        { "a code default the bound controller lacks", "Prefabs/Thing.json", Thing(striker: """, "strikeTrigger": "Attack" """, animator: "Settings/Animators/Bare"),
            "Prefabs/Thing.json: $.components[2].pose: (the code's default) 'idle' is not a state of Settings/Animators/Bare\n" +
            "Prefabs/Thing.json: $.components[2]: FxStriker.MovingBool in code: 'IsMoving' is not a parameter of Settings/Animators/Bare" },
        { "a bad name set on a nested copy", "Prefabs/Outer.json", """{ "children": [ { "template": "Prefabs/Thing", "set": { "FxStriker.pose": "nope" } } ] }""",
            "Prefabs/Outer.json: $.children[0].set['FxStriker.pose']: 'nope' is not a state of Settings/Animators/Fx" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_name_that_does_not_resolve_fails_with_file_path_and_reason(string what, string file, string json, string? expected)
    {
        using var content = new TempContent()
            .Write("Settings/Animators/Fx.json", Controller)
            .Write("Settings/Animators/Bare.json", Bare)
            .Write(file, json);
        // The Outer row nests Prefabs/Thing, so a Thing without faults has to exist for its
        // override to be the sole error. For the other rows this write would replace the JSON
        // under test.
        if (file != "Prefabs/Thing.json") content.Write("Prefabs/Thing.json", Thing());

        var report = ContentValidator.ValidateAll(content.Root);

        // The comparison covers order and count as well as text, so an extra or repeated error
        // fails the row. The message carries the label and the full report because a bare True
        // assertion would show neither.
        Assert.True(report.Errors.SequenceEqual(expected == null ? Array.Empty<string>() : expected.Split('\n')), $"{what}:\n{report}");
    }

    [Fact]
    public void A_fault_inside_a_nested_template_is_reported_once_at_its_own_file()
    {
        // The bad pose can be reached four more ways besides its own file: twice through Outer,
        // and twice again through the scene that nests Outer. One error in total shows that
        // nesting does not repeat it.
        using var content = new TempContent()
            .Write("Settings/Animators/Fx.json", Controller)
            .Write("Prefabs/Thing.json", Thing(striker: """, "pose": "nope" """))
            .Write("Prefabs/Outer.json", """{ "children": [ { "template": "Prefabs/Thing" }, { "template": "Prefabs/Thing" } ] }""")
            .Write("Scenes/Main.json", """{ "children": [ { "template": "Prefabs/Outer" } ] }""");

        var report = ContentValidator.ValidateAll(content.Root);

        Assert.Equal(new[] { "Prefabs/Thing.json: $.components[2].pose: 'nope' is not a state of Settings/Animators/Fx" }, report.Errors);
    }

    [Fact]
    public void A_call_the_validator_refuses_does_nothing_at_a_click_and_the_others_still_run()
    {
        // The refused call comes first in the list, so a hit counted afterwards proves that the
        // event carried on past it.
        using var content = new TempContent()
            .Write("Settings/Animators/Fx.json", Controller)
            .Write("Prefabs/Thing.json", Thing(probe: """{ "target": { "ref": "." }, "method": "ToString" }, { "target": { "ref": "." }, "method": "Hit" }"""));
        // The host has to exist before the static Resources call, which loads from the content
        // folder of the current scene.
        var host = content.Host();
        var probe = Resources.Load("Prefabs/Thing")!.Instantiate().GetComponent<FxProbe>()!;

        // a method with a result cannot be bound as a call; it once threw here, on the first click
        probe.onHit.Invoke();

        Assert.Equal(1, probe.hits);
        // Each log line is cut at the words 'widget call', so whatever the log puts in front of
        // them does not matter to the comparison.
        Assert.Equal(new[] { "widget call FxProbe.ToString does not exist" }, host.Log.Lines.Where(l => l.Contains("widget call")).Select(l => l[l.IndexOf("widget call")..]));
        // The validator reports the same content once, for ToString, which ties the load-time
        // error to the call that was skipped at run time.
        Assert.Single(ContentValidator.ValidateAll(content.Root).Errors);
    }
}
