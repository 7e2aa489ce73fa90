namespace Tetherblade.Engine;

/// <summary>Whether a camera also renders its depth for effect shaders to read.</summary>
public enum DepthTextureMode { None, Depth }
