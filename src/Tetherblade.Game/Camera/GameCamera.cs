using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Camera;

/// <summary>
/// The main camera on the rig's child: orthographic during play, sized and placed for the screen's shape;
/// perspective for the win and lose views.
/// </summary>
public class GameCamera : Component
{
    public GameCore? gameCore;
    public float smooth = 100f;
    public EngineCamera? mainCamera;
    /// <summary>The object <see cref="FocusCamera(bool)"/> and <see cref="ResetCamera"/> turn.</summary>
    public SceneObject? container;
    private Vector3 _basePosition;
    private Quaternion _baseRotation = Quaternion.Identity;
    private Quaternion _baseContainerRotation = Quaternion.Identity;
    private float _baseFov;
    private float _baseOrthographicSize;
    private bool _isGameOverCam;
    private readonly float _minDistance = 5f;
    public bool focus;

    /// <summary>Narrow screens (9:16 phones) take the nearer, larger view; wider ones (3:4 tablets) the other.</summary>
    public const float AspectSplit = 0.65f;

    public static GameCamera? Instance => Singleton<GameCamera>.Instance;

    /// <summary>How the current level's stages fit the window, once a level with stages is loaded.</summary>
    public PlayFrame? Frame { get; private set; }

    private int _fittedWidth, _fittedHeight;
    private bool _endView;
    private Vector3 _endViewPosition;
    private float _endViewAspect = -1f;

    /// <summary>How far the win and lose view's hero reaches from the ground point the view is aimed at, sword
    /// held out and still drifting a little after the glide began: world units.</summary>
    public float heroReach = 2.4f;
    /// <summary>Share of the screen's height the win and lose panels leave free round the hero.</summary>
    public float endViewFreeHeight = 0.5f;
    private LevelController? _fittedLevel;
    private int _fittedStages;

    public float baseOrthographicSize => _baseOrthographicSize;
    public Vector3 basePosition => _basePosition;
    public bool isGameOverCam => _isGameOverCam;
    public float minDistance => _minDistance;

    protected override void Awake()
    {
        mainCamera = GetComponent<EngineCamera>();
        if (mainCamera != null) mainCamera.depthTextureMode = DepthTextureMode.Depth;
        gameCore = Scene.GetSingleton<GameCore>();
        _basePosition = Transform.LocalPosition;
        _baseRotation = Transform.LocalRotation;
        _baseContainerRotation = MathUtil.FromEuler(-25f, 0f, 0f);
        _baseFov = mainCamera?.fieldOfView ?? 60f;
        _baseOrthographicSize = mainCamera?.orthographicSize ?? 0f;
    }

    protected override void Start() => FitToScreen();

    // the window can change shape at any time, and each level brings its own stages
    protected override void LateUpdate()
    {
        var display = Scene.Platform.Display;
        if (_endView && mainCamera != null && !mainCamera.orthographic)
        {
            float aspect = display.Height <= 0 ? 1f : (float)display.Width / display.Height;
            if (aspect != _endViewAspect) FrameEndView();
        }
        var level = Scene.GetSingleton<GameData>()?.CurrentLevel;
        int stages = level?.stageControllers.Count ?? 0;
        if (display.Width != _fittedWidth || display.Height != _fittedHeight || !ReferenceEquals(level, _fittedLevel) || stages != _fittedStages)
            FitToScreen();
    }

    /// <summary>
    /// Chooses the play view from the display's width over height: narrow screens the nearer view, wider
    /// ones the farther. With a level loaded, its stages then decide the size and placement, so that each
    /// stage fits whole beside or between the interface's room (<see cref="PlayLayout"/>).
    /// </summary>
    public void FitToScreen()
    {
        var display = Scene.Platform.Display;
        _fittedWidth = display.Width;
        _fittedHeight = display.Height;
        float aspect = display.Height == 0 ? 0f : (float)display.Width / display.Height;
        if (aspect < AspectSplit) SetPlayView(new Vector3(0f, -1.5f, -1.2f), 8.9f);
        else if (aspect > AspectSplit) SetPlayView(new Vector3(0f, -1.5f, -2f), 7.2f);

        var level = Scene.GetSingleton<GameData>()?.CurrentLevel;
        _fittedLevel = level;
        _fittedStages = level?.stageControllers.Count ?? 0;
        Frame = null;
        if (level == null || display.Width <= 0 || display.Height <= 0) return;
        var bounds = StageBounds(level, _basePosition.Z);
        if (bounds.X > bounds.Z) return;
        var frame = PlayLayout.Fit(display.Width, display.Height, bounds);
        Frame = frame;
        SetPlayView(new Vector3(frame.Shift.X, frame.Shift.Y, _basePosition.Z), frame.OrthographicSize);
    }

    /// <summary>Every stage of the level seen from its camera mark, folded into one outline along the
    /// camera's right and up axes: floor and wall tops, and the posts of the gates in and out.</summary>
    public Vector4 StageBounds(LevelController level, float depth)
    {
        var rigRotation = Transform.Parent != null && Transform.Parent.SceneObject.GetComponent<CameraContainer>() is { } rig
            ? MathUtil.FromEuler(rig.baseRotation.X, rig.baseRotation.Y, rig.baseRotation.Z)
            : Transform.Parent?.Rotation ?? Quaternion.Identity;
        var rotation = rigRotation * _baseRotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var bounds = PlayLayout.Empty;
        int count = Math.Min(level.stageControllers.Count, level.cameraPositions.Length);
        for (int i = 0; i < count; i++)
        {
            var stage = level.stageControllers[i].Transform;
            var eye = level.cameraPositions[i].Transform.Position + Vector3.Transform(new Vector3(0f, 0f, depth), rigRotation);
            var c = stage.Position;
            var half = StageHalfExtent(stage);
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? 0f : WallTop, (corner & 4) == 0 ? -half.Y : half.Y);
                bounds = PlayLayout.Extend(bounds, c + p, eye, right, up);
            }
            for (int g = i - 1; g <= i; g++)
            {
                if (g < 0 || g >= level.gates.Length || level.gates[g] == null) continue;
                var gate = level.gates[g].Transform.Position;
                for (int corner = 0; corner < 4; corner++)
                {
                    var p = new Vector3((corner & 1) == 0 ? -GatePostX : GatePostX, GatePostTop, (corner & 2) == 0 ? -GatePostDepth : GatePostDepth);
                    bounds = PlayLayout.Extend(bounds, gate + p, eye, right, up);
                }
            }
        }
        return bounds;
    }

    // the arena's pieces as the level templates build them: wall height, gate posts with their lamps
    private const float WallTop = 1.2f, WallThickness = 0.5f, GatePostX = 2.6f, GatePostTop = 2.9f, GatePostDepth = 0.35f;
    private static readonly Vector2 DefaultHalfStage = new(4.8f, 7.3f);

    private static Vector2 StageHalfExtent(Transform stage)
    {
        var ground = stage.Find("Ground");
        var half = ground == null ? DefaultHalfStage : new Vector2(ground.LocalScale.X * 0.5f, ground.LocalScale.Z * 0.5f);
        // the end walls stand on the floor's edge
        return half + new Vector2(0f, WallThickness * 0.5f);
    }

    private void SetPlayView(Vector3 localPosition, float size)
    {
        _basePosition = localPosition;
        _baseOrthographicSize = size;
        // during the win or lose view the play view waits for the next reset
        if (mainCamera != null && !mainCamera.orthographic) return;
        Transform.LocalPosition = localPosition;
        if (mainCamera != null) mainCamera.orthographicSize = size;
    }

    /// <summary>
    /// Takes the win and lose view's camera (placed by the rig at its local pose) back along its own axis
    /// until the hero, sword held out, fits the part of the window the panels leave free, whatever the
    /// window's shape. The hero stays where the view points; only the distance grows, never shrinks.
    /// </summary>
    public void FrameEndView()
    {
        if (!_endView) { _endView = true; _endViewPosition = Transform.LocalPosition; }
        var display = Scene.Platform.Display;
        float aspect = display.Height <= 0 ? 1f : (float)display.Width / display.Height;
        _endViewAspect = aspect;
        float fov = Math.Clamp(mainCamera?.fieldOfView ?? _baseFov, 1f, 179f) * MathUtil.Deg2Rad;
        float tan = MathF.Tan(fov * 0.5f);
        // the whole reach must fit the free height and the window's width, with a little air
        float need = 2f * heroReach / (2f * tan * MathF.Min(endViewFreeHeight, aspect) * 0.9f);
        // the hero's middle as the rig sees it at the end of the glide: just above the ground point it stands over
        var rigEnd = MathUtil.FromEuler(CameraTransition.EndAngles.X, CameraTransition.EndAngles.Y, CameraTransition.EndAngles.Z);
        var hero = Vector3.Transform(new Vector3(0f, HeroMiddle, 0f), Quaternion.Inverse(rigEnd));
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.LocalRotation);
        float now = Vector3.Dot(hero - _endViewPosition, forward);
        Transform.LocalPosition = _endViewPosition - forward * MathF.Max(0f, need - now);
    }

    private const float HeroMiddle = 0.7f;

    public void ResetParameters()
    {
        _endView = false;
        if (mainCamera != null)
        {
            mainCamera.orthographic = true;
            mainCamera.orthographicSize = _baseOrthographicSize;
        }
        Transform.LocalPosition = _basePosition;
        Transform.LocalRotation = _baseRotation;
    }

    public void ResetCamera()
    {
        _endView = false;
        StopAllTasks();
        Transform.LocalPosition = _basePosition;
        Transform.LocalRotation = _baseRotation;
        if (container != null) container.Transform.Rotation = _baseContainerRotation;
        if (mainCamera != null) mainCamera.fieldOfView = _baseFov;
        _isGameOverCam = false;
    }

    public void FocusCamera(bool value) => StartTask(FocusCamera(1.5f, value ? -50f : -35f));

    public IEnumerator<Wait> FocusCamera(float time, float xRotation)
    {
        if (container == null) yield break;
        var t = container.Transform;
        var start = t.Rotation;
        var end = MathUtil.FromEuler(xRotation, 0f, 0f);
        float elapsed = 0f;
        while (elapsed < time)
        {
            t.Rotation = MathUtil.Slerp(start, end, elapsed / time);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        t.Rotation = end;
    }

    /// <summary>Turns toward the target while narrowing the view to 30 degrees; no final snap.</summary>
    public IEnumerator<Wait> CameraOnTarget(SceneObject target, float time)
    {
        var t = Transform;
        var start = t.Rotation;
        var end = MathUtil.LookRotation(target.Transform.Position - t.Position);
        float startFov = mainCamera?.fieldOfView ?? _baseFov;
        float elapsed = 0f;
        while (elapsed < time)
        {
            float k = elapsed / time;
            if (mainCamera != null) mainCamera.fieldOfView = MathUtil.Lerp(startFov, 30f, k);
            t.Rotation = Quaternion.Normalize(Quaternion.Lerp(start, end, k));
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
    }
}
