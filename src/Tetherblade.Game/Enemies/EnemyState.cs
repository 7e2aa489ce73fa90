namespace Tetherblade.Game.Enemies;

/// <summary>An enemy's behaviour state; <see cref="Wait"/> holds it until something outside sets another.</summary>
public enum EnemyState
{
    Idle = 0,
    Roam = 1,
    Follow = 2,
    Attack = 3,
    Wait = 4,
}
