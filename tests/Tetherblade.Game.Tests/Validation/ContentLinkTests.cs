using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Tests.Validation;

/// <summary>The shipped content with one name broken: the validator names it before anything runs.</summary>
public class ContentLinkTests
{
    public static TheoryData<string, string, string, string> Breaks => new()
    {
        // file, text replaced everywhere in it, its replacement → what the validator says
        { "Prefabs/UI/GameUI.json", "\"method\": \"OnButtonStart\"", "\"method\": \"OnButtonStrat\"",
            ".onClick.calls[0].method: GameUI has no method 'OnButtonStrat' that a widget can call (one taking no parameters and returning nothing)" },
        // a name the template sets: the knife thrower's trigger
        { "Settings/Animators/Ranged.json", "\"Throw\"", "\"Toss\"",
            ".strikeTrigger: 'Throw' is not a parameter of Settings/Animators/Ranged" },
        // the names below are the code's: every template bound to the controller must still have them
        { "Settings/Animators/Ranged.json", "\"IsMoving\"", "\"Walking\"",
            "EnemyAI.MovingBool in code: 'IsMoving' is not a parameter of Settings/Animators/Ranged" },
        { "Settings/Animators/Boss.json", "\"attack\"", "\"swing\"",
            "BossMelee.attackAnimation in code: 'attack' is not a state of Settings/Animators/Boss" },
        { "Settings/Animators/Player.json", "\"Win\"", "\"Cheer\"",
            "PlayerController.WinTrigger in code: 'Win' is not a parameter of Settings/Animators/Player" },
        // a state the code only compares against: the gate's leaves would never swing
        { "Settings/Animators/Gate.json", "\"opening\"", "\"unlatching\"",
            "GateLeaves.OpeningState in code: 'opening' is not a state of Settings/Animators/Gate" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_name_in_the_shipped_content_fails_the_validator(string file, string from, string to, string message)
    {
        ContentTypes.Register(typeof(GameCore).Assembly);
        string root = GameSession.ContentWithLevels();
        string path = Path.Combine(root, file);
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));

        var report = ContentValidator.ValidateAll(root);

        Assert.Contains(report.Errors, e => e.Contains(message));
    }
}
