using Tetherblade.Engine;

namespace Tetherblade.Game.Combat;

/// <summary>The grappling hook that flies to the anchor; it can draw a line of its own to an anchor.</summary>
public class Hook : Component
{
    private LineRenderer? m_LineRenderer;

    protected override void Awake() => m_LineRenderer = GetComponent<LineRenderer>();

    public void DrawLineTo(SceneObject anchor)
    {
        if (m_LineRenderer == null) return;
        if (m_LineRenderer.positionCount < 2) m_LineRenderer.positionCount = 2;
        m_LineRenderer.SetPosition(0, Transform.Position);
        m_LineRenderer.SetPosition(1, anchor.Transform.Position);
    }
}
