namespace Tetherblade.Game.Presentation;

/// <summary>What happened in play that the player hears; the sound table says which sound each is.</summary>
public enum SoundCue
{
    HookThrow = 0,
    HookCatch = 1,
    Swing = 2,
    Release = 3,
    HitFlesh = 4,
    HitShield = 5,
    HitWood = 6,
    HitStone = 7,
    PlayerHurt = 8,
    EnemyDeath = 9,
    WindUp = 10,
    Shot = 11,
    ProjectileImpact = 12,
    MeteorFall = 13,
    MeteorBlast = 14,
    IceRise = 15,
    IceBreak = 16,
    ShockWave = 17,
    GateOpen = 18,
    StageCleared = 19,
    BossCue = 20,
    ShieldBreak = 21,
}
