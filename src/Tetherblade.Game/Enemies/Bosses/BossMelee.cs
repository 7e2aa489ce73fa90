using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The melee boss: walks the player down and swings, spins with its aura while it keeps walking (no swings
/// then), and jumps in place with a shock wave every half second or so.
/// </summary>
public class BossMelee : JumpingBoss
{
    [AnimatorState] private static readonly string attackAnimation = "attack";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string spinBool = "Rotate";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string defendBool = "Defend";

    [Setting] internal SceneObject? spinAura = null;
    internal EnemyAction? Spin;
    [Setting] internal float spinDuration = 5f;
    internal EnemyAction? Defend = null;
    [Setting] internal float defendDuration = 5f;

    public EnemyAction? SpinAction => Spin;
    public EnemyAction? DefendAction => Defend;
    public SceneObject? SpinAura => spinAura;
    public static string DefendBool => defendBool;

    protected override void AddActions(EnemyActionHandler handler)
    {
        Spin = AddAction(handler, "Spin", spinDuration, SpinStart, SpinEnd);
        Jump = AddAction(handler, "Jump", jumpDuration, JumpStart, JumpEnd);
    }

    // the swing is shown only: this boss hurts through its shock waves
    protected override void StrikeNow() => Controller?.animator?.Play(attackAnimation);

    public void SpinStart(object? sender, EventArgs e)
    {
        canAttack = false;
        Controller?.animator?.SetBool(spinBool, true);
        spinAura?.SetActive(true);
    }

    public void SpinEnd(object? sender, EventArgs e)
    {
        Controller?.animator?.SetBool(spinBool, false);
        spinAura?.SetActive(false);
        canMove = true;
        canAttack = true;
    }
}
