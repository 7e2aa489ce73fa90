namespace Tetherblade.Game.Enemies;

/// <summary>How far a shooting enemy is through the wait for its next strike, for its wind-up to show.</summary>
public interface IStrikeTimer
{
    /// <summary>0 just after a strike, 1 when the next one is due; only meaningful while attacking.</summary>
    float StrikeProgress { get; }
}
