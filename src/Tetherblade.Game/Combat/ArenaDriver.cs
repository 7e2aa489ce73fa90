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

    private bool _launched;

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
