namespace Tetherblade.Engine;

/// <summary>A bool holds its value until set again; a trigger stays set until a transition uses it or it is reset.</summary>
public enum AnimatorParameterType { Bool, Trigger }
