using Tetherblade.Engine;
using Tetherblade.Game.Enemies.Abilities;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The viking boss: walks the player down and swings a combo, and in turn stamps and throws a line of ice
/// blocks toward the player, standing still while it lasts.
/// </summary>
public class BossViking : BossEnemy
{
    [AnimatorState] private static readonly string attackAnimation = "attack";
    [AnimatorParameter(AnimatorParameterType.Trigger)] private static readonly string jumpTrigger = "Jump";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string spinBool = "Rotate";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string defendBool = "Defend";

    [Setting, AnimatorParameter(AnimatorParameterType.Trigger)] internal string strikeTrigger = "AttackCombo";
    /// <summary>Seconds the weapon deals damage after a strike.</summary>
    [Setting] internal float strikeWindow = 0.6f;
    [Setting] internal IceWall? iceWall = null;
    internal EnemyAction? IceWall;
    [Setting] internal float icewallDuration = 5f;

    public EnemyAction? IceWallAction => IceWall;
    public IceWall? Wall => iceWall;
    public static string SpinBool => spinBool;
    public static string DefendBool => defendBool;

    protected override void AddActions(EnemyActionHandler handler) =>
        IceWall = AddAction(handler, "IceWall", icewallDuration, IceWallStart, IceWallEnd);

    protected override void StrikeNow()
    {
        OpenStrikeWindow(strikeTrigger, strikeWindow);
        Controller?.animator?.Play(attackAnimation);
    }

    public void IceWallStart(object? sender, EventArgs e)
    {
        canMove = false;
        canAttack = false;
        if (Target == null) return;
        Controller?.animator?.SetTrigger(jumpTrigger);
        CastIceWallAtTarget(iceWall);
    }

    public void IceWallEnd(object? sender, EventArgs e)
    {
        canMove = true;
        canAttack = true;
    }
}
