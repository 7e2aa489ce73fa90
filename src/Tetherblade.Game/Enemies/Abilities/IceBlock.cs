using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Enemies.Abilities;

/// <summary>One block of an ice wall: it grows out of the ground and breaks after the player's hits.</summary>
public class IceBlock : Component
{
    public const float GrowTime = 0.1f;
    public const float MinScale = 1.6f;
    public const float MaxScale = 2.5f;

    public int durablity = 1;
    public SceneObject? particles;
    private FrameTask? _growth;

    /// <summary>The final size drawn for the current growth.</summary>
    public float TargetScale { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Body != null ? collision.Body.SceneObject : collision.SceneObject;
        if (GameLayers.Current.Player.Contains(other)) durablity--;
        if (durablity > 0) return;
        // a block already broken by an earlier contact this step breaks once
        if (SceneObject.ActiveSelf) Presentation.GameFeedback.IceBroken(Transform.Position);
        SceneObject.SetActive(false);
    }

    private Growth? _growthRoutine;

    // made with the block (a ring is woken while its level loads), not at its first rise
    protected override void Awake()
    {
        _growthRoutine = new Growth(this);
        _growth = MakeTask();
    }

    public void StartScale(float after)
    {
        particles?.SetActive(false);
        // a block taken again from the ring while still growing starts over rather than growing twice
        StopTask(_growth);
        // the block's one growth routine and task are used again for every wall it rises in
        _growthRoutine ??= new Growth(this);
        _growth = StartTask(_growthRoutine.From(after), _growth);
    }

    // the growth: waits its delay, draws the final size, grows to it over GrowTime, then shows the
    // particles; written out by hand rather than as an iterator, so one object serves every growth
    private sealed class Growth : SteppedRoutine
    {
        private readonly IceBlock _block;
        private float _delay, _elapsed, _size;

        public Growth(IceBlock block) => _block = block;

        public Growth From(float delay)
        {
            _delay = delay;
            Step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Current = Wait.Seconds(_delay);
                    Step = 1;
                    return true;
                case 1:
                    _elapsed = 0f;
                    _size = Rand.Range(MinScale, MaxScale);
                    _block.TargetScale = _size;
                    Step = 2;
                    goto case 2;
                case 2:
                    if (_elapsed < GrowTime)
                    {
                        float f = _size * _elapsed / GrowTime;
                        _block.Transform.LocalScale = new System.Numerics.Vector3(f, f, f);
                        _elapsed += Time.DeltaTime;
                        Current = Wait.NextFrame;
                        return true;
                    }
                    Step = 3;
                    _block.particles?.SetActive(true);
                    return false;
                default:
                    return false;
            }
        }
    }
}
