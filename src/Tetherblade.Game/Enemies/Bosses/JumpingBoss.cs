using Tetherblade.Engine;
using Tetherblade.Game.Enemies.Abilities;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// A boss with a jump ability: while it lasts the boss stands, jumps on its interval, and each landing sends
/// a shock wave out from where it stands then.
/// </summary>
public abstract class JumpingBoss : BossEnemy
{
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string JumpTrigger = "Jump";
    [InvokeTarget] public const string LandingCall = nameof(CastHitWave);

    protected override string? StrikeCall => LandingCall;

    [Setting] internal JumpHitWave? jumpHitWave = null;
    internal EnemyAction? Jump;
    [Setting] internal float jumpDuration = 5f;
    /// <summary>Seconds between two jumps while the ability lasts.</summary>
    [Setting] internal float jumpInterval = 0.5f;
    /// <summary>Seconds from the jump's trigger to its landing.</summary>
    [Setting] internal float hitWaveDelay = 0.5f;
    private FrameTask? jumpingTask;

    public EnemyAction? JumpAction => Jump;
    public JumpHitWave? HitWave => jumpHitWave;

    private Pulse? _jumps;

    public override void Init(EnemyController enemyController)
    {
        base.Init(enemyController);
        _jumps ??= new Pulse(Jumped);
    }

    public void JumpStart(object? sender, EventArgs e)
    {
        var routine = StartJump();
        canMove = false;
        canAttack = false;
        // the jumps of the last time round ended with it: their task and routine serve again
        jumpingTask = StartTask(routine, jumpingTask);
    }

    public void JumpEnd(object? sender, EventArgs e)
    {
        StopTask(jumpingTask);
        canMove = true;
        canAttack = true;
    }

    /// <summary>Jumps every <see cref="jumpInterval"/> seconds until stopped, each landing
    /// <see cref="hitWaveDelay"/> seconds after its jump.</summary>
    public IEnumerator<Engine.Wait> StartJump()
    {
        // jumps still under way (started again without an end) keep their own routine
        bool free = jumpingTask == null || !jumpingTask.IsRunning;
        var jumps = free ? _jumps ??= new Pulse(Jumped) : new Pulse(Jumped);
        return jumps.From(jumpInterval);
    }

    private void Jumped() => Strike(JumpTrigger, LandingCall, hitWaveDelay);

    /// <summary>The landing: the wave comes where the boss stands now.</summary>
    public void CastHitWave() => jumpHitWave?.CastAt(Transform.Position);
}
