using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Combat;

/// <summary>
/// Runs the test arena without the game flow: the first press launches the player, later presses and
/// releases go to it as touches, the camera keeps the player in view, the gate stands open, and a figure
/// that has left the playfield is put back at the start.
/// </summary>
public class ArenaDriver : Component
{
    public PlayerController? player;
    public LevelController? level;
    public SceneObject? cameraObject;
    public Vector3 cameraOffset = new(0f, 16f, -8.5f);
    public float cameraFollow = 4f;
    public Vector3 startPosition = new(0f, 0.5f, 0f);
    public float fieldHalfWidth = 9f;
    public float fieldStart = -12f;
    public float fieldEnd = 60f;
    /// <summary>Launches on the first frame instead of the first press (for unattended runs).</summary>
    public bool launchAtOnce;
    /// <summary>Plays by itself: holds when an anchor is close and lets go after a part of a turn.</summary>
    public bool demo;
    public float demoHoldDistance = 4.5f;
    public float demoHoldTime = 0.45f;
    public float demoRestTime = 0.5f;

    private bool _launched;
    private bool _demoHolding;
    private float _demoTimer;
    private float _demoGiveUp;
    private SceneObject? _demoLast;

    protected override void Start()
    {
        if (level != null)
            for (int i = 0; i < level.gates.Length; i++) level.gates[i].OpenGate(true);
        if (cameraObject != null && player != null) cameraObject.Transform.Position = player.Transform.Position + cameraOffset;
        if (launchAtOnce) Launch();
    }

    protected override void Update()
    {
        if (player == null) return;
        var pointer = Scene.Platform.Pointer;
        if (pointer.WentDown)
        {
            if (!_launched) Launch();
            else player.TouchBegan();
        }
        if (pointer.WentUp && _launched) player.TouchEnded();
        if (demo && _launched) DemoStep();

        Vector3 p = player.Transform.Position;
        if (MathF.Abs(p.X) > fieldHalfWidth || p.Z < fieldStart || p.Z > fieldEnd) PutBack();
    }

    protected override void LateUpdate()
    {
        if (cameraObject == null || player == null) return;
        var cam = cameraObject.Transform;
        Vector3 goal = new Vector3(0f, 0f, player.Transform.Position.Z) + cameraOffset;
        cam.Position = MathUtil.Lerp(cam.Position, goal, Time.DeltaTime * cameraFollow);
    }

    private void DemoStep()
    {
        var p = player!;
        float dt = Time.DeltaTime;
        if (_demoHolding)
        {
            // the timer counts swing time; a hook that never leads to a swing is given up after a while
            if (p.State == PlayerController.PlayerState.Swing) _demoTimer += dt;
            else _demoGiveUp += dt;
            if (_demoTimer < demoHoldTime && _demoGiveUp < 3f) return;
            p.TouchEnded();
            _demoHolding = false;
            _demoTimer = 0f;
            return;
        }
        _demoTimer += dt;
        if (_demoTimer < demoRestTime || level == null) return;
        var anchors = level.GetStageAnchors();
        Vector3 at = p.Transform.Position;
        for (int i = 0; i < anchors.Count; i++)
        {
            // the anchor just left is not taken again at once, so the demo travels
            if (anchors[i] == _demoLast || Vector3.Distance(anchors[i].Transform.Position, at) > demoHoldDistance) continue;
            _demoLast = anchors[i];
            p.TouchBegan();
            _demoHolding = true;
            _demoTimer = 0f;
            _demoGiveUp = 0f;
            return;
        }
    }

    private void Launch()
    {
        _launched = true;
        player!.Launch();
    }

    private void PutBack()
    {
        var p = player!;
        p.TouchEnded();
        p.Transform.Position = startPosition;
        p.Transform.Rotation = Quaternion.Identity;
        if (p.rigidBody != null) p.rigidBody.Velocity = Vector3.UnitZ * p.speed;
    }
}
