using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>A pressable rectangle with a caption, bound to the operations in <see cref="onClick"/>.</summary>
public sealed class Button : Widget
{
    public string text = "";
    public float fontSize = 64f;
    public Rgba textColor = Rgba.White;
    public float cornerRadius = 24f;
    public bool interactable = true;
    public UiEvent onClick = new();

    /// <summary>True while the pointer holds it (the renderer darkens it).</summary>
    public bool Pressed { get; set; }

    public override bool Interactive => true;

    public override bool Focusable => focusable && interactable;

    public override void Click(Vector2 referencePoint)
    {
        if (interactable) onClick.Invoke();
    }
}
