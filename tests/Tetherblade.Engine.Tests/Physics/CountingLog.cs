/*
 * Adds one to a single counter for enters and exits, trigger and solid alike, so it tells how many
 * callbacks came but not which.
 */
namespace Tetherblade.Engine.Tests.Physics;

/// <summary>Counts contact handler calls without allocating.</summary>
public sealed class CountingLog : Component
{
    public int Count;

    protected internal override void OnTriggerEnter(Collider other) => Count++;
    protected internal override void OnTriggerExit(Collider other) => Count++;
    protected internal override void OnCollisionEnter(Collision c) => Count++;
    protected internal override void OnCollisionExit(Collision c) => Count++;
}
