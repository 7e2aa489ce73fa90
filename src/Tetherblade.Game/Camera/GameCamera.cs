using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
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
    private float _minDistance = 5f;
    public bool focus;

    /// <summary>Narrow screens (9:16 phones) take the nearer, larger view; wider ones (3:4 tablets) the other.</summary>
    public const float AspectSplit = 0.65f;

    public static GameCamera? Instance => Singleton<GameCamera>.Instance;

    public float baseOrthographicSize => _baseOrthographicSize;
    public Vector3 basePosition => _basePosition;
    public bool isGameOverCam => _isGameOverCam;
    public float minDistance => _minDistance;

    protected override void Awake()
    {
        mainCamera = GetComponent<EngineCamera>();
        if (mainCamera != null) mainCamera.depthTextureMode = DepthTextureMode.Depth;
        gameCore = GameCore.Instance;
        _basePosition = Transform.LocalPosition;
        _baseRotation = Transform.LocalRotation;
        _baseContainerRotation = MathUtil.FromEuler(-25f, 0f, 0f);
        _baseFov = mainCamera?.fieldOfView ?? 60f;
        _baseOrthographicSize = mainCamera?.orthographicSize ?? 0f;
    }

    protected override void Start() => FitToScreen();

    /// <summary>Chooses the play view from the display's width over height.</summary>
    public void FitToScreen()
    {
        var display = Scene.Platform.Display;
        float aspect = display.Height == 0 ? 0f : (float)display.Width / display.Height;
        if (aspect < AspectSplit) SetPlayView(new Vector3(0f, -1.5f, -1.2f), 8.9f);
        else if (aspect > AspectSplit) SetPlayView(new Vector3(0f, -1.5f, -2f), 7.2f);
    }

    private void SetPlayView(Vector3 localPosition, float size)
    {
        Transform.LocalPosition = localPosition;
        if (mainCamera != null) mainCamera.orthographicSize = size;
        _basePosition = localPosition;
        _baseOrthographicSize = size;
    }

    public void ResetParameters()
    {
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
