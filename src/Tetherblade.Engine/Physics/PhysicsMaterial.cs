namespace Tetherblade.Engine;

/// <summary>Surface settings shared by colliders: how much a contact bounces and how much it grips.</summary>
public sealed class PhysicsMaterial : DataAsset
{
    /// <summary>0 keeps none of the approach speed, 1 sends it all back.</summary>
    public float bounciness;
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public PhysicsMaterialCombine bounceCombine = PhysicsMaterialCombine.Maximum;
    public PhysicsMaterialCombine frictionCombine = PhysicsMaterialCombine.Average;

    /// <summary>The material of colliders that name none.</summary>
    public static readonly PhysicsMaterial Default = new();

    internal static float Combine(float a, PhysicsMaterialCombine ma, float b, PhysicsMaterialCombine mb)
    {
        var mode = ma > mb ? ma : mb;
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
