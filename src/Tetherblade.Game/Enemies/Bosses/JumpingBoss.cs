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

    public void JumpStart(object? sender, EventArgs e)
    {
        var routine = StartJump();
        canMove = false;
        canAttack = false;
        jumpingTask = StartTask(routine);
    }

    public void JumpEnd(object? sender, EventArgs e)
    {
        StopTask(jumpingTask);
        canMove = true;
        canAttack = true;
    }

    public IEnumerator<Engine.Wait> StartJump()
    {
        float interval = jumpInterval;
        float elapsed = 0f;
        while (true)
        {
            if (elapsed > interval)
            {
                Strike(JumpTrigger, LandingCall, hitWaveDelay);
                elapsed = 0f;
            }
            elapsed += Time.DeltaTime;
            yield return Engine.Wait.NextFrame;
        }
    }

    /// <summary>The landing: the wave comes where the boss stands now.</summary>
    public void CastHitWave() => jumpHitWave?.CastAt(Transform.Position);
}
