namespace Tetherblade.Game.Camera;

/// <summary>Where the in-round interface goes: bands above and below the arena, or panels beside it.</summary>
public enum HudMode { Bands, Sides }
