using System.Globalization;
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Camera;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Core;

/// <summary>
/// The debug panel for testing and tuning: jumps to a level, switches spawning at level start, moves and
/// turns the camera rig, switches projection and following, hides the HUD and changes the game speed.
/// Stepping reads the label, not the stored field: the label is the value being stepped.
/// </summary>
public class GameCheat : Component
{
    /// <summary>Stored setting through which a launcher shows the panel's button (the command line's --cheats).</summary>
    public const string LaunchCheatsKey = "launch.cheats";

    /// <summary>The orthographic size the projection switch sets, the play view of a phone screen.</summary>
    public const float OrthographicSize = 8.9f;

    public SceneObject? cheatButton;
    public SceneObject? cheatPanel;
    public Toggle? spawnEnemiesToggle;
    public bool enableCheatMenu;
    public float cameraStep = 0.5f;
    public Label? levelNumber;
    public Label? cameraX;
    public Label? cameraY;
    public Label? cameraZ;
    public float camX;
    public float camY;
    public float camZ;
    public float camRotX;
    public float camRotY;
    public float camRotZ;
    private bool _enablePanel;

    public static GameCheat? Instance => Singleton<GameCheat>.Instance;

    public bool enablePanel => _enablePanel;

    // the scene singletons the panel drives
    private GameCore Core => Scene.RequireSingleton<GameCore>();
    private GameData Data => Scene.RequireSingleton<GameData>();
    private CameraContainer Rig => Needed(Core.cameraContainer);

    protected override void Awake()
    {
        var settings = Scene.Platform.Settings;
        if (settings.HasKey(LaunchCheatsKey)) enableCheatMenu = settings.GetInt(LaunchCheatsKey, 0) != 0;
        cheatButton?.SetActive(enableCheatMenu);
        cheatPanel?.SetActive(false);
    }

    public void ShowCheatPanel()
    {
        _enablePanel = !_enablePanel;
        Needed(cheatPanel).SetActive(_enablePanel);
        CameraValues();
        Needed(levelNumber).text = Format(Data.levelNumber);
    }

    public void OnLevelIncrease(bool increase)
    {
        var core = Core;
        var label = Needed(levelNumber);
        // a label that holds no number steps from the level actually loaded
        int level = int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown)
            ? shown
            : Data.levelNumber;
        level += increase ? 1 : -1;
        label.text = Format(level);
        core.gameState = GameCore.GameState.Menu;
        core.SetCheatLevel(level);
    }

    public void ToggleEnemiesSpawn(bool spawn)
    {
        Log.Info(spawn ? "ToggleEnemiesSpawn = True" : "ToggleEnemiesSpawn = False");
        // with no level loaded the toggle's state is still read by the next level when it initialises
        Scene.GetSingleton<GameData>()?.CurrentLevel?.SetSpawnOnlyAtStart(spawn);
    }

    public void ToggleCameraFollowPlayer(bool follow)
    {
        Log.Info(follow ? "ToggleCameraFollowPlayer = True" : "ToggleCameraFollowPlayer = False");
        var core = Core;
        Rig.SetFollowTarget(follow ? core.player?.SceneObject : null);
    }

    public void ToggleOrthographic(bool isOrthographic)
    {
        var camera = Needed(Scene.RequireSingleton<GameCamera>().mainCamera);
        camera.orthographic = isOrthographic;
        if (isOrthographic) camera.orthographicSize = OrthographicSize;
    }

    public void OnCameraX(bool increase)
    {
        camX = Stepped(Needed(cameraX), camX, increase);
        UpdateCameraPosition();
    }

    public void OnCameraY(bool increase)
    {
        camY = Stepped(Needed(cameraY), camY, increase);
        UpdateCameraPosition();
    }

    public void OnCameraZ(bool increase)
    {
        camZ = Stepped(Needed(cameraZ), camZ, increase);
        UpdateCameraPosition();
    }

    // a label that holds no number steps from the stored value
    private float Stepped(Label label, float stored, bool increase)
    {
        float value = ReadNumber(label, stored) + (increase ? cameraStep : -cameraStep);
        label.text = Format(value);
        return value;
    }

    public void UpdateCameraPosition() => Rig.Transform.Position = new Vector3(camX, camY, camZ);

    public void OnXChanged(float value)
    {
        camRotX = value;
        UpdateCameraRotation();
    }

    public void OnYChanged(float value)
    {
        camRotY = value;
        UpdateCameraRotation();
    }

    public void OnZChanged(float value)
    {
        camRotZ = value;
        UpdateCameraRotation();
    }

    public void UpdateCameraRotation() => Rig.Transform.LocalEulerAngles = new Vector3(camRotX, camRotY, camRotZ);

    public void OnTimeScaleChange(float value) => Scene.Clock.TimeScale = value;

    public void OnCameraReset()
    {
        Rig.ResetCameraContainerOnLevel();
        CameraValues();
    }

    public void CameraValues()
    {
        var p = Rig.Transform.Position;
        camX = p.X;
        camY = p.Y;
        camZ = p.Z;
        if (cameraX != null) cameraX.text = Format(camX);
        if (cameraY != null) cameraY.text = Format(camY);
        if (cameraZ != null) cameraZ.text = Format(camZ);
    }

    public void ShowInGameUI(bool show)
    {
        var ui = Scene.RequireSingleton<GameUI>();
        Needed(ui.gameScreen).SceneObject.SetActive(show);
        Needed(ui.levelNumberLabel).SetActive(show);
        Needed(ui.stagesPanel).SetActive(show);
    }

    public void UpdateCheatMenuValues() { }

    // invariant both ways, so a value written into a label always reads back the same on any machine
    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static float ReadNumber(Label label, float fallback) =>
        float.TryParse(label.text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : fallback;
}
