using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Autoplay;

/// <summary>
/// The built-in player for <c>--autoplay</c>. It plays only through the pointer a person has: it presses the
/// start, next and restart buttons where they are drawn, and during a round holds the finger down to hook
/// the nearest anchor and lifts it when the swing faces the nearest enemy or the open gate.
/// </summary>
public class Autoplayer : Component, IPathProbe
{
    /// <summary>Seconds a screen is shown before its button is pressed: a person reads it, and the win or
    /// lose glide of the camera (1.5 s) plays out.</summary>
    public float buttonDelay = 2f;

    /// <summary>How close a pass must come to an enemy's centre for the blade and hit detector to reach it.</summary>
    public const float EnemyReach = 1.1f;
    /// <summary>Half the clear width of a gate's opening for the figure's body.</summary>
    public const float GateReach = 1.3f;
    /// <summary>Half the figure's width, for the flanks of a flight line.</summary>
    public const float FigureRadius = 0.45f;

    private ScriptedPointer? _pointer;
    private AutoplayBrain _brain = null!;
    private float _menuTime;
    private bool _buttonDown;
    private bool _fingerDown;

    public AutoplayBrain Brain => _brain;

    /// <summary>Creates the player on its own object, driving the given pointer.</summary>
    public static Autoplayer Attach(Scene scene, ScriptedPointer pointer)
    {
        var obj = scene.CreateObject("Autoplayer");
        var auto = obj.AddComponent<Autoplayer>();
        auto._pointer = pointer;
        return auto;
    }

    public void SetPointer(ScriptedPointer pointer) => _pointer = pointer;

    // seeded from the game's own source, so a run is repeated exactly by its seed
    protected override void Awake() => _brain = new AutoplayBrain(Scene.Random.Range(1, int.MaxValue)) { Probe = this };

    protected override void LateUpdate()
    {
        var pointer = _pointer ?? UiSystem.Of(Scene)?.Source as ScriptedPointer ?? Scene.Platform.Pointer as ScriptedPointer;
        if (pointer == null) return;
        var core = Scene.GetSingleton<GameCore>();
        if (core == null) return;

        if (core.gameState == GameCore.GameState.Menu)
        {
            if (_fingerDown) { pointer.Release(); _fingerDown = false; _brain.Reset(); }
            PressButtons(pointer);
            return;
        }
        _menuTime = 0f;
        if (_buttonDown) { pointer.Release(); _buttonDown = false; }
        Play(pointer, core);
    }

    private void PressButtons(ScriptedPointer pointer)
    {
        if (_buttonDown) { pointer.Release(); _buttonDown = false; return; }
        _menuTime += Time.DeltaTime;
        if (_menuTime < buttonDelay) return;
        var ui = UiSystem.Of(Scene);
        if (ui == null) return;
        ui.Layout();
        var button = ChooseButton(ui);
        if (button == null) return;
        pointer.Position = ui.ScreenCenterOf(button);
        pointer.Press();
        _buttonDown = true;
        _menuTime = 0f;
    }

    /// <summary>The button a player would press to go on: next, then restart, then start.</summary>
    internal static Button? ChooseButton(UiSystem ui)
    {
        Button? best = null;
        int bestRank = int.MaxValue;
        for (int i = 0; i < ui.WidgetCount; i++)
        {
            if (ui.GetWidget(i) is not Button b || !b.interactable || !b.IsActiveAndEnabled) continue;
            int rank = Rank(b.text);
            if (rank < bestRank) { best = b; bestRank = rank; }
        }
        return bestRank == int.MaxValue ? null : best;
    }

    private static int Rank(string text)
    {
        if (Has(text, "next") || Has(text, "continue")) return 0;
        if (Has(text, "restart") || Has(text, "retry") || Has(text, "again")) return 1;
        if (Has(text, "start") || Has(text, "play") || Has(text, "tap")) return 2;
        return int.MaxValue;
    }

    private static bool Has(string text, string word) => text.Contains(word, StringComparison.OrdinalIgnoreCase);

    private void Play(ScriptedPointer pointer, GameCore core)
    {
        var player = core.player;
        if (player == null || player.IsDestroyed) return;
        var motion = player.State switch
        {
            PlayerController.PlayerState.Fly => AutoplayBrain.Motion.Flying,
            PlayerController.PlayerState.Grabbed => AutoplayBrain.Motion.Hooking,
            PlayerController.PlayerState.Swing => AutoplayBrain.Motion.Swinging,
            _ => AutoplayBrain.Motion.Waiting,
        };
        var position = player.Transform.Position;
        var heading = motion == AutoplayBrain.Motion.Flying && player.rigidBody != null ? player.rigidBody.Velocity : player.Transform.Forward;
        var goal = FindGoal(core, position, out float goalRadius);
        var anchor = player.Anchor != null ? player.Anchor.Transform.Position : NearestAnchor(position);
        bool hold = _brain.Decide(Time.DeltaTime, motion, position, heading, goal, goalRadius, anchor, player.radius);
        if (hold == _fingerDown) return;
        var display = Scene.Platform.Display;
        // the middle of the playfield, clear of the interface's bars
        pointer.Position = new Vector2(display.Width * 0.5f, display.Height * 0.55f);
        if (hold) pointer.Press(); else pointer.Release();
        _fingerDown = hold;
    }

    /// <summary>A flight line is clear when rays along its middle and both flanks of the figure meet no wall
    /// before the goal.</summary>
    public bool IsClear(Vector3 from, Vector3 direction, float distance)
    {
        var side = Vector3.Cross(Vector3.UnitY, direction) * FigureRadius;
        for (int i = -1; i <= 1; i++)
        {
            if (Physics.Raycast(from + side * i, direction, distance, GameLayers.Current.Wall)) return false;
        }
        return true;
    }

    /// <summary>The anchor a hook would take from here: the nearest of the stage the player is in.</summary>
    private Vector3? NearestAnchor(Vector3 from)
    {
        var level = Scene.GetSingleton<GameData>()?.CurrentLevel;
        if (level == null) return null;
        var anchors = level.GetStageAnchors();
        Vector3? best = null;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < anchors.Count; i++)
        {
            var p = anchors[i].Transform.Position;
            float sq = Vector3.DistanceSquared(p, from);
            if (sq < bestSq) { bestSq = sq; best = p; }
        }
        return best;
    }

    /// <summary>The nearest live enemy; with none left, the open gate; else nothing.</summary>
    internal static Vector3? FindGoal(GameCore core, Vector3 from, out float radius)
    {
        radius = EnemyReach;
        var enemies = core.enabledEnemies;
        Vector3? best = null;
        float bestSq = float.MaxValue;
        if (enemies != null)
        {
            for (int i = 0; i < enemies.Items.Count; i++)
            {
                var p = enemies.Items[i].Transform.Position;
                float sq = Vector3.DistanceSquared(p, from);
                if (sq < bestSq) { bestSq = sq; best = p; }
            }
        }
        if (best != null) return best;
        var level = core.Scene.GetSingleton<GameData>()?.CurrentLevel;
        if (level == null || level.levelState == LevelController.LevelState.Transition) return null;
        int g = level.currentGateIndex;
        if (g < level.gates.Length && level.gates[g] != null)
        {
            var trigger = level.gates[g].gateTrigger;
            if (trigger != null && trigger.ActiveInHierarchy)
            {
                radius = GateReach;
                return trigger.Transform.Position;
            }
        }
        return null;
    }
}
