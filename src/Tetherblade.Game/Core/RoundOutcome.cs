namespace Tetherblade.Game.Core;

/// <summary>How a round ended; a round still running when the game closed is unfinished.</summary>
public enum RoundOutcome : byte { Unfinished = 0, Won = 1, Lost = 2, Abandoned = 3 }
