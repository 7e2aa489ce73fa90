namespace Tetherblade.Game.Replay;

/// <summary>Why a recording cannot be played.</summary>
public enum RecordingFault { Unreadable, Truncated, Corrupted, WrongVersion, OtherContent }
