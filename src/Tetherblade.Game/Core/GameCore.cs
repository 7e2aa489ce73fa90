using System.Globalization;
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Analytics;
using Tetherblade.Game.Camera;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Level;
using Tetherblade.Game.Presentation;
using Tetherblade.Game.Presentation.Environment;

namespace Tetherblade.Game.Core;

/// <summary>
/// The game flow: brings the scene up in the menu with the saved level and a fresh player, and runs the
/// win, lose, next, restart and debug level paths. Each path is a fixed sequence; its order is behaviour
/// (the round events carry the attempt after it was counted, the level advances the moment it is won).
/// </summary>
public class GameCore : Component
{
    public enum GameState { Menu = 0, Playing = 1 }

    public delegate void WinScreenDelegate();

    /// <summary>Stored setting through which a launcher asks for a level (the command line's --level).</summary>
    public const string LaunchLevelKey = "launch.level";

    /// <summary>Where the template of a level number lives; the campaign is level 1 up to the first number without one.</summary>
    public const string LevelPath = "Prefabs/Levels/Level_{0}";
    private static readonly Vector3 PlayerSpawn = new(0f, 0.5f, 0f);
    private const float EndCameraTime = 1.5f;

    public GameUI? gameUI;
    public GameData? gameData;
    public GameCamera? gameCamera;
    public GameInput? gameInput;
    public EnabledEnemiesSet? enabledEnemies;
    public EnabledPlayersSet? enabledPlayers;
    public PlayerController? player;
    public CameraContainer? cameraContainer;
    public WaterInteractor? waterInteractor;
    public WaterInteractor? snowInteractor;
    public VoidEvent? OnGameOverEvent;
    public VoidEvent? OnGameWinEvent;
    public GameState gameState;
    private bool roundRunning;

    public static GameCore? Instance => Singleton<GameCore>.Instance;

    // what the flow cannot run without: the singletons found when created, the player of the loaded level
    private GameUI UI => Needed(gameUI);
    private GameData Data => Needed(gameData);
    private CameraContainer Rig => Needed(cameraContainer);
    private PlayerController Player => Needed(player);

    /// <summary>From the start button to the round's one end, a win or a loss.</summary>
    public bool RoundRunning => roundRunning;

    /// <summary>Raised as a round opens, before anything of the start path has run (recordings begin here).</summary>
    public event Action? RoundBegan;

    /// <summary>Raised once per round when its end path has run, or when its level is cleared away mid-round.</summary>
    public event Action<RoundOutcome>? RoundEnded;

    /// <summary>The start button's step into play: the round is open until it is won or lost.</summary>
    public void BeginRound()
    {
        RoundBegan?.Invoke();
        gameState = GameState.Playing;
        roundRunning = true;
        // a fresh touch task: its look at the pointer in the menu (every second frame) has a phase left over
        // from whatever came before, and a round must play the same from its first frame on every run
        (gameInput ?? Scene.GetSingleton<GameInput>())?.ActivateController();
    }

    // A round ends once: a meteor landing on the winner, or the last enemy falling to a dead player's
    // blade, must not end it again (nor report a round of the level the win has just advanced to).
    private bool EndRound()
    {
        if (!roundRunning) return false;
        roundRunning = false;
        return true;
    }

    protected override void Awake()
    {
        gameUI = Scene.FindObjectOfType<GameUI>();
        gameData = Scene.FindObjectOfType<GameData>();
        gameCamera = Scene.FindObjectOfType<GameCamera>();
        gameInput = Scene.FindObjectOfType<GameInput>();
        cameraContainer = Scene.FindObjectOfType<CameraContainer>();
        player = Scene.FindObjectOfType<PlayerController>();
    }

    protected override void OnEnable()
    {
        if (OnGameWinEvent != null) OnGameWinEvent.OnEventRaised += GameWin;
        if (OnGameOverEvent != null) OnGameOverEvent.OnEventRaised += GameOver;
    }

    protected override void OnDisable()
    {
        if (OnGameWinEvent != null) OnGameWinEvent.OnEventRaised -= GameWin;
        if (OnGameOverEvent != null) OnGameOverEvent.OnEventRaised -= GameOver;
    }

    protected override void Start()
    {
        // a level asked for at launch is taken like a level chosen on the debug panel: it becomes the saved level
        var settings = Scene.Platform.Settings;
        if (settings.HasKey(LaunchLevelKey)) Scene.RequireSingleton<GameData>().Level = settings.GetInt(LaunchLevelKey, 1);
        gameState = GameState.Menu;
        Scene.RequireSingleton<GameInput>().ActivateController();
        UI.ShowStartScreen();
        StartTask(LoadLevel());
    }

    /// <summary>Copies the level for the saved number (level 1 when there is none) and a new player.</summary>
    public IEnumerator<Wait> LoadLevel()
    {
        if (!CopyLevel()) yield break;
        InitPlayer();
        Rig.ResetCameraContainer();
        yield return Wait.NextFrame;
    }

    /// <summary>A level file that cannot be loaded leaves nothing to play: it is logged once and handed to the
    /// host as the platform's fault, naming the file, the place in it and why, instead of a silent dead game.</summary>
    private bool CopyLevel()
    {
        var data = Data;
        var saved = Scene.RequireSingleton<GameData>();
        data.levelNumber = saved.Level;
        try
        {
            var template = Resources.Load(string.Format(CultureInfo.InvariantCulture, LevelPath, data.levelNumber));
            if (template == null)
            {
                // one past the last level is where winning the campaign leaves the save: it starts over
                // from level 1 as any missing level does, but that is the game's own end, not a fault
                bool campaignEnd = data.levelNumber == Campaign.LastLevel() + 1;
                data.levelNumber = 1;
                saved.FallBackToFirstLevel(campaignEnd);
                template = Resources.Load(string.Format(CultureInfo.InvariantCulture, LevelPath, 1));
                if (template == null) return Fail($"level 1 cannot be loaded: the level 1 template is missing ({string.Format(CultureInfo.InvariantCulture, LevelPath, 1)}.json)");
            }
            var level = Instantiation.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            data.CurrentLevel = level.GetComponent<LevelController>();
            return true;
        }
        catch (ContentException e)
        {
            return Fail($"level {data.levelNumber} cannot be loaded: {e.Message}");
        }
    }

    private bool Fail(string fault)
    {
        Scene.Log.Error(fault);
        Scene.Platform.Fault ??= fault;
        return false;
    }

    public void InitPlayer()
    {
        var template = Data.playerTemplate ?? throw new InvalidOperationException("no player template is set");
        var copy = Instantiation.Instantiate(template, PlayerSpawn, Quaternion.Identity);
        player = copy.GetComponent<PlayerController>();
        Needed(UI.gameScreen).ResetHealthBars();
        SetInteractionCamera(copy);
    }

    public void SetInteractionCamera(SceneObject target)
    {
        if (waterInteractor != null) waterInteractor.target = target;
        if (snowInteractor != null) snowInteractor.target = target;
    }

    public void LevelWin()
    {
        if (!EndRound()) return;
        HapticManager.HapticLevelPassed();
        var data = Scene.RequireSingleton<GameData>();
        Tamsor.FireRoundEndEvent(data.Level, data.Attempt);
        Scene.RequireSingleton<GameVFX>().CreateWinSalute(Player.Transform.Position);
        gameState = GameState.Menu;
        Player.SetState(PlayerController.PlayerState.Win);
        bool campaignCleared = data.levelNumber == Campaign.LastLevel();
        data.Level += 1;
        if (campaignCleared) UI.ShowCampaignClearedScreen();
        else UI.ShowWinScreen();
        Rig.SetWinCamera(Player.SceneObject, EndCameraTime, null);
        RoundEnded?.Invoke(RoundOutcome.Won);
    }

    public void LevelLose()
    {
        if (!EndRound()) return;
        HapticManager.HapticGameOver();
        var data = Scene.RequireSingleton<GameData>();
        Tamsor.FireRoundFailEvent(data.Level, data.Attempt);
        gameState = GameState.Menu;
        // a loss is framed by the same camera move as a win
        Rig.SetWinCamera(Player.SceneObject, EndCameraTime, null);
        Needed(Data.CurrentLevel).LevelFailed();
        UI.ShowLoseScreen();
        RoundEnded?.Invoke(RoundOutcome.Lost);
    }

    public void NextLevel()
    {
        ClearLevel();
        Rig.ResetCameraContainer();
        StartTask(LoadLevel());
        UI.ShowStartScreen();
    }

    /// <summary>Replays the saved level; the load resets the camera rig itself.</summary>
    public void ResetLevel()
    {
        ClearLevel();
        StartTask(LoadLevel());
        UI.ShowStartScreen();
    }

    public void SetCheatLevel(int levelNumber)
    {
        ClearLevel();
        Rig.ResetCameraContainer();
        Scene.RequireSingleton<GameData>().Level = levelNumber;
        StartTask(LoadLevel());
        UI.ShowStartScreen();
    }

    public void GameOver()
    {
        HapticManager.HapticGameOver();
        UI.ShowLoseScreen();
        gameState = GameState.Menu;
    }

    public void GameWin()
    {
        HapticManager.HapticLevelPassed();
        UI.ShowWinScreen();
        gameState = GameState.Menu;
    }

    public void InitLevel() => StartTask(LoadLevel());

    /// <summary>Takes the level root and the player out of play at the end of this frame.</summary>
    public void ClearLevel()
    {
        // a round still open (a debug level choice mid-round) goes with its level
        if (roundRunning)
        {
            roundRunning = false;
            RoundEnded?.Invoke(RoundOutcome.Abandoned);
        }
        Destroy(Data.CurrentLevel?.SceneObject);
        Destroy(player?.SceneObject);
    }

    public void StartGame() { }
}
