namespace Tetherblade.Engine;

/// <summary>Marks a non-public field that content may set, as public fields can be.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }
