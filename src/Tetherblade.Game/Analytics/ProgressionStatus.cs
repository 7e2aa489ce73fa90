namespace Tetherblade.Game.Analytics;

/// <summary>The stage of a round a progression event reports.</summary>
public enum ProgressionStatus { Start, Complete, Fail }
