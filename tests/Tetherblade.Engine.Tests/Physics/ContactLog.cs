/*
 * Records contact callbacks as text on the object that carries it, so a test can compare an exact
 * sequence. A log has its own list unless a test assigns a common one.
 */
namespace Tetherblade.Engine.Tests.Physics;

/// <summary>Writes every contact handler call as "enter trigger other" lines into a shared list.</summary>
public sealed class ContactLog : Component
{
    public List<string> Lines = new();
    public Action<Collider>? OnEnter;

    private string Me => SceneObject.Name;

    /// <summary>
    /// The line goes in before OnEnter runs, so it remains even if the callback throws.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) { Lines.Add($"{Me} trigger-enter {other.Name}"); OnEnter?.Invoke(other); }
    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Me} trigger-exit {other.Name}");
    protected internal override void OnCollisionEnter(Collision c) { Lines.Add($"{Me} collision-enter {c.Collider.Name}"); OnEnter?.Invoke(c.Collider); }
    protected internal override void OnCollisionExit(Collision c) => Lines.Add($"{Me} collision-exit {c.Collider.Name}");
}
