using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// Stacks a menu card's rows top to bottom in the order they are listed, each centred, with a gap between,
/// and grows the card to hold them: a new setting is one more child in content, placed by this.
/// Hidden rows take no room.
/// </summary>
public class MenuRows : Component
{
    public float top = 50f;
    public float gap = 30f;
    /// <summary>Between a caption and the slider it names, which read as one row.</summary>
    public float captionGap = 10f;
    public float bottom = 60f;

    protected override void OnEnable() => Arrange();

    private Widget? NextRow(int index)
    {
        var t = Transform;
        for (int i = index + 1; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.GetComponent<Widget>() is { } w) return w;
        }
        return null;
    }

    public void Arrange()
    {
        float y = top;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var w = child.GetComponent<Widget>();
            if (w == null) continue;
            w.anchorMin = w.anchorMax = new Vector2(0.5f, 0f);
            w.pivot = new Vector2(0.5f, 0f);
            w.position = new Vector2(0f, y);
            y += w.size.Y + (w is Label && NextRow(i) is Slider ? captionGap : gap);
        }
        var card = GetComponent<Widget>();
        // the last row's trailing gap is replaced by the bottom margin
        if (card != null) card.size = new Vector2(card.size.X, y - gap + bottom);
    }
}
