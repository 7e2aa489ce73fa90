namespace Tetherblade.Engine;

/// <summary>What a ray walk through the live grid does with each collider it offers.</summary>
internal interface IRayVisitor
{
    /// <summary>Tests the collider; returns the distance beyond which nothing more is wanted.</summary>
    float Visit(Collider c);
}
