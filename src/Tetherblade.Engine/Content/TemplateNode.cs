using System.Numerics;
using System.Text.Json;

namespace Tetherblade.Engine;

/// <summary>One parsed object of a template, or a nested template copy with its overrides.</summary>
internal sealed class TemplateNode
{
    public required string File { get; init; }
    public required string JsonPath { get; init; }
    public string? Name;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<TemplateNode> Children = new();

    /// <summary>Set when this node copies another template; the fields above then override its root.</summary>
    public Template? Nested;
    public readonly List<FieldOverride> Overrides = new();
}

/// <summary>A component to add, with the content values of its fields.</summary>
internal sealed class ComponentSpec
{
    public required Type Type { get; init; }
    public required string JsonPath { get; init; }
    public bool? Enabled;
    public readonly List<FieldSpec> Fields = new();
}

/// <summary>A member and the JSON value to bind to it.</summary>
internal sealed class FieldSpec
{
    public required MemberBinding Member { get; init; }
    public required JsonElement Value { get; init; }
    public required string JsonPath { get; init; }
}

/// <summary>A field value set on a component inside a nested template copy: "Child/Path:Type.field".</summary>
internal sealed class FieldOverride
{
    public required string ObjectPath { get; init; }
    public required Type ComponentType { get; init; }
    public required FieldSpec Field { get; init; }
}
