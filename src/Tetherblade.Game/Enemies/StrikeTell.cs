using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// The wind-up a player reads before a shot: a part that swells and glows as the strike comes due, and in
/// its last stretch an aim line along the barrel or, for shots at the ground, a marker where the player is.
/// </summary>
public class StrikeTell : Component
{
    public MeshRenderer? glow;
    public float glowScale = 1.8f;
    public LineRenderer? aimLine;
    public Transform? barrel;
    public float aimLength = 9f;
    public SceneObject? groundMarker;
    public bool aimAtTarget;
    /// <summary>Share of the wait after which the aim shows.</summary>
    public float showFrom = 0.55f;

    private EnemyAI? _ai;
    private IStrikeTimer? _timer;
    private Vector3 _glowSize;
    private float _glowEmissive;
    private readonly Vector3[] _line = new Vector3[2];
    private bool _woundUp;

    /// <summary>How far the wind-up shows now, 0 … 1.</summary>
    public float Shown { get; private set; }

    protected override void Awake()
    {
        _ai = GetComponent<EnemyAI>();
        _timer = _ai as IStrikeTimer;
        if (glow != null) { _glowSize = glow.size; _glowEmissive = glow.emissive; }
        if (aimLine != null) aimLine.positionCount = 2;
    }

    protected override void OnDisable()
    {
        Shown = 0f;
        _woundUp = false;
        Apply(0f, false);
    }

    protected override void LateUpdate()
    {
        bool attacking = _ai != null && _ai.CurrentState == EnemyState.Attack && _ai.Target != null;
        float p = attacking && _timer != null ? MathUtil.Clamp01(_timer.StrikeProgress) : 0f;
        Shown = p;
        bool aiming = attacking && p >= showFrom;
        // one wind-up a strike: stepping out of range and back in mid-wait does not sound it again
        if (aiming && !_woundUp && _ai != null) { Presentation.GameFeedback.WindUp(_ai); _woundUp = true; }
        if (_timer == null || _timer.StrikeProgress < showFrom) _woundUp = false;
        Apply(p, aiming);
    }

    private void Apply(float p, bool aiming)
    {
        if (glow != null)
        {
            glow.size = _glowSize * (1f + (glowScale - 1f) * p * p);
            glow.emissive = _glowEmissive + (1f - _glowEmissive) * p * p;
        }
        var target = _ai?.Target;
        if (aimLine != null)
        {
            aimLine.enabled = aiming && (aimAtTarget ? target != null : barrel != null);
            if (aimLine.enabled)
            {
                var from = barrel != null ? barrel.Position : Transform.Position;
                Vector3 to;
                if (aimAtTarget)
                {
                    var at = target!.Transform.Position;
                    to = new Vector3(at.X, 0.05f, at.Z);
                }
                else
                {
                    // along the barrel, as far as the target and a little beyond, so the line shows the lane
                    var f = barrel!.Forward;
                    float reach = aimLength;
                    if (target != null) reach = MathF.Min(aimLength, Vector3.Distance(from, target.Transform.Position) + 1.5f);
                    to = from + MathUtil.Normalize(new Vector3(f.X, 0f, f.Z)) * reach;
                }
                _line[0] = from;
                _line[1] = to;
                aimLine.SetPositions(_line);
            }
        }
        if (groundMarker != null)
        {
            bool show = aiming && target != null;
            if (groundMarker.ActiveSelf != show) groundMarker.SetActive(show);
            if (show)
            {
                var at = target!.Transform.Position;
                groundMarker.Transform.Position = new Vector3(at.X, 0.03f, at.Z);
            }
        }
    }
}
