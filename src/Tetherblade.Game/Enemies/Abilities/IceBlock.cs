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

    public void StartScale(float after)
    {
        particles?.SetActive(false);
        // a block taken again from the ring while still growing starts over rather than growing twice
        StopTask(_growth);
        _growth = StartTask(ScaleUp(after));
    }

    public IEnumerator<Wait> ScaleUp(float delay)
    {
        yield return Wait.Seconds(delay);
        float elapsed = 0f;
        float s = Rand.Range(MinScale, MaxScale);
        TargetScale = s;
        while (elapsed < GrowTime)
        {
            float f = s * elapsed / GrowTime;
            Transform.LocalScale = new System.Numerics.Vector3(f, f, f);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        particles?.SetActive(true);
    }
}
