using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation.Environment;

/// <summary>Bobs its object up and down round where it woke, on game time so a pause holds it still.</summary>
public class ItemFloat : Component
{
    public float delta = 1f;
    public float freq = 1f;
    private Vector3 position;

    protected override void Awake() => position = Transform.LocalPosition;

    protected override void Update() =>
        Transform.LocalPosition = new Vector3(position.X, position.Y + delta * MathF.Cos(Time.Elapsed * freq), position.Z);
}
