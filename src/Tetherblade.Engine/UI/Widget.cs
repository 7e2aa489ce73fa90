using System.Numerics;

namespace Tetherblade.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A rectangle of the user interface, laid out in a 1080 × 1920 reference frame scaled to the window.
/// Anchors are fractions of the parent rectangle (0,0 top left; 1,1 bottom right); when both anchors are
/// equal the widget has <see cref="size"/>, otherwise it spans the anchors and <see cref="size"/> is added.
/// <see cref="position"/> moves the pivot from the anchor point. Children draw over their parent.
/// </summary>
public abstract class Widget : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size = new(200f, 100f);
    public Rgba color = Rgba.White;

    /// <summary>Whether a press inside this widget is taken by the interface instead of the game.</summary>
    public bool blocksPointer;

    /// <summary>Whether keys and a gamepad can reach it (off for buttons that must not catch the finger's
    /// key during play, such as the debug panel's opener).</summary>
    public bool focusable = true;

    /// <summary>While shown, only widgets inside this one can be focused (a menu over the game).</summary>
    public bool modal;

    /// <summary>Computed rectangle in reference units (x, y, width, height), set by layout each frame.</summary>
    public Vector4 Rect { get; set; }

    /// <summary>Called by the interface when a press that began on this widget is released on it.</summary>
    public virtual void Click(Vector2 referencePoint) { }

    /// <summary>Called while a press that began on this widget moves (sliders follow it).</summary>
    public virtual void Drag(Vector2 referencePoint) { }

    public virtual bool Interactive => blocksPointer;

    /// <summary>Whether it can hold the keyboard and gamepad focus.</summary>
    public virtual bool Focusable => false;

    /// <summary>Left or right on a focused widget (sliders step their value).</summary>
    public virtual void Nudge(int direction) { }
}
