using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Camera;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// Places the in-round interface where the play view left room for it (<see cref="PlayLayout"/>): in tall
/// windows as the content lays it out, in bands above and below the arena; in wide windows in the panels
/// beside it: the level and its stage marks on the left, the health bars on the right.
/// </summary>
public class HudLayout : Component
{
    public Widget? levelLabel;
    public Widget? stagesPanel;
    public Widget? playerBar;
    public Widget? bossBar;
    /// <summary>Backings shown behind each side panel's contents, so they read over the scenery.</summary>
    public Widget? leftCard;
    public Widget? rightCard;

    /// <summary>Top of the right panel's bars, below the corner where the debug panel's button sits.</summary>
    public float rightPanelTop = 200f;
    /// <summary>Top of the left panel's label.</summary>
    public float leftPanelTop = 56f;
    public float gap = 28f;

    private readonly struct Placement
    {
        public readonly Vector2 AnchorMin, AnchorMax, Pivot, Position, Size;
        public readonly float FontSize;
        public Placement(Widget w)
        {
            AnchorMin = w.anchorMin; AnchorMax = w.anchorMax; Pivot = w.pivot; Position = w.position; Size = w.size;
            FontSize = w is Label l ? l.fontSize : 0f;
        }

        public void Restore(Widget w)
        {
            w.anchorMin = AnchorMin; w.anchorMax = AnchorMax; w.pivot = Pivot; w.position = Position; w.size = Size;
            if (w is Label l) l.fontSize = FontSize;
        }
    }

    private Placement _label, _stages, _player, _boss;
    private HudMode _mode = HudMode.Bands;
    private float _side = -1f, _scale = -1f;
    private bool _bossShown;

    protected override void Awake()
    {
        if (levelLabel != null) _label = new Placement(levelLabel);
        if (stagesPanel != null) _stages = new Placement(stagesPanel);
        if (playerBar != null) _player = new Placement(playerBar);
        if (bossBar != null) _boss = new Placement(bossBar);
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    /// <summary>Follows the camera's current fit; changes nothing while the fit stays the same.</summary>
    public void Apply()
    {
        var frame = Scene.GetSingleton<GameCamera>()?.Frame;
        var mode = frame?.Mode ?? HudMode.Bands;
        float side = frame?.SidePanel ?? 0f, scale = frame?.UiScale ?? 1f;
        bool boss = bossBar != null && bossBar.SceneObject.ActiveSelf;
        if (mode == _mode && side == _side && scale == _scale && boss == _bossShown) return;
        _mode = mode; _side = side; _scale = scale; _bossShown = boss;
        leftCard?.SceneObject.SetActive(mode == HudMode.Sides);
        rightCard?.SceneObject.SetActive(mode == HudMode.Sides);
        if (mode == HudMode.Bands)
        {
            if (levelLabel != null) _label.Restore(levelLabel);
            if (stagesPanel != null) _stages.Restore(stagesPanel);
            if (playerBar != null) _player.Restore(playerBar);
            if (bossBar != null) _boss.Restore(bossBar);
            return;
        }
        // the panels' width in reference units, and the centre of each
        float panel = side / MathF.Max(1e-4f, scale);
        float centre = side * 0.5f / MathF.Max(1e-4f, scale);
        float room = MathF.Max(40f, panel - 2f * gap - 40f);
        float y = leftPanelTop;
        if (levelLabel != null)
        {
            _label.Restore(levelLabel);
            float fit = MathF.Min(1f, room / 380f);
            PlaceTop(levelLabel, 0f, centre, y, new Vector2(MathF.Min(_label.Size.X, room), _label.Size.Y * fit));
            if (levelLabel is Label l) l.fontSize = _label.FontSize * fit;
            y += _label.Size.Y * fit + gap * 0.5f;
        }
        if (stagesPanel != null)
        {
            PlaceTop(stagesPanel, 0f, centre, y, new Vector2(MathF.Min(_stages.Size.X, room), _stages.Size.Y));
            y += _stages.Size.Y;
        }
        if (leftCard != null) PlaceTop(leftCard, 0f, centre, leftPanelTop - gap, new Vector2(room + 2f * gap, y - leftPanelTop + 2f * gap));
        y = rightPanelTop;
        if (playerBar != null)
        {
            PlaceTop(playerBar, 1f, -centre, y, new Vector2(MathF.Min(_player.Size.X, room), _player.Size.Y));
            y += _player.Size.Y + gap;
        }
        // the boss's bar comes and goes, and the card with it
        if (bossBar != null)
        {
            PlaceTop(bossBar, 1f, -centre, y, new Vector2(MathF.Min(_boss.Size.X, room), _boss.Size.Y));
            if (boss) y += _boss.Size.Y; else y -= gap;
        }
        if (rightCard != null) PlaceTop(rightCard, 1f, -centre, rightPanelTop - gap, new Vector2(room + 2f * gap, y - rightPanelTop + 2f * gap));
    }

    private static void PlaceTop(Widget w, float anchorX, float x, float y, Vector2 size)
    {
        w.anchorMin = w.anchorMax = new Vector2(anchorX, 0f);
        w.pivot = new Vector2(0.5f, 0f);
        w.position = new Vector2(x, y);
        w.size = size;
    }
}
