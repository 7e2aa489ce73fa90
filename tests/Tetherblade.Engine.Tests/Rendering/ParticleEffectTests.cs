/*
 * Checks the life of a particle burst: it starts on activation, moves and fades by its settings,
 * and switches its object off when the last particle is dead. Burst returns an effect on an
 * inactive object, so a test must activate it, or call Play, before it reads particles. Time
 * passes only through Scene.Step at 1/60 s, and the expected ages below are counted in those
 * frames.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static (Scene scene, ParticleEffect fx) Burst(Action<ParticleEffect> setup)
    {
        var scene = new Scene();
        var obj = scene.CreateObject("burst");
        // The object is switched off before the component is added: activation plays the burst, so
        // the settings from setup have to be in place by then.
        obj.SetActive(false);
        var fx = obj.AddComponent<ParticleEffect>();
        setup(fx);
        return (scene, fx);
    }

    [Fact]
    public void Activating_plays_and_the_object_deactivates_itself_after_the_last_particle_dies()
    {
        // Zero randomness gives the particles one common lifetime, which makes the frame of the
        // last death predictable.
        var (scene, fx) = Burst(f => { f.count = 10; f.lifetime = 0.5f; f.randomness = 0f; });
        fx.SceneObject.SetActive(true);
        Assert.True(fx.IsPlaying);
        Assert.Equal(10, fx.AliveCount);
        // The render world lists the effect while it plays and drops it at the end, as checked
        // again after the loop.
        Assert.Equal(1, RenderWorld.Of(scene).Particles.Count);

        int frames = 0;
        // The cap of 600 frames turns an effect that does not end into a failed assertion instead
        // of an endless loop.
        while (fx.SceneObject.ActiveSelf && frames < 600) { scene.Step(1f / 60f); frames++; }

        Assert.False(fx.SceneObject.ActiveSelf);
        Assert.False(fx.IsPlaying);
        // 0.5 s at 60 Hz, plus the first frame that only runs Start
        Assert.InRange(frames, 30, 33);
        Assert.Equal(0, RenderWorld.Of(scene).Particles.Count);

        // a pooled effect plays again when it is taken out of the pool
        fx.SceneObject.SetActive(true);
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void Particles_move_out_within_the_cone_fall_under_gravity_and_fade()
    {
        var (scene, fx) = Burst(f =>
        {
            f.count = 40; f.speed = 5f; f.spread = 20f; f.direction = Vector3.UnitX; f.gravity = 0f; f.drag = 0f;
            f.lifetime = 1f; f.startSize = 0.4f; f.endSize = 0f;
            f.startColor = new Rgba(255, 255, 255); f.endColor = new Rgba(0, 0, 0, 0);
        });
        fx.Transform.Position = new Vector3(1, 2, 3);
        fx.SceneObject.SetActive(true);
        // The first step only runs Start, so the particles are about 15/60 = 0.25 s old and at
        // speed 5 some 1.25 units out. That is a quarter of their life, so size and colour must
        // lie strictly between start and end values.
        for (int i = 0; i < 16; i++) scene.Step(1f / 60f);

        for (int i = 0; i < fx.ParticleCount; i++)
        {
            Assert.True(fx.GetParticle(i, out var p, out float size, out var tint));
            var d = p - new Vector3(1, 2, 3);
            Assert.True(d.Length() > 0.5f, $"particle {i} did not move: {d}");
            float angle = MathUtil.Angle(Vector3.UnitX, d);
            // Half a degree of slack over the spread of 20 allows for rounding in the angle.
            Assert.True(angle <= 20.5f, $"particle {i} left the cone at {angle}°");
            Assert.InRange(size, 0.01f, 0.39f);
            Assert.True(tint.R < 255 && tint.A < 255);
        }

        var (scene2, falling) = Burst(f => { f.count = 5; f.speed = 0f; f.gravity = 10f; f.drag = 0f; f.lifetime = 2f; });
        falling.SceneObject.SetActive(true);
        // About 29 moving frames make 0.48 s, and ½ · 10 · 0.48² is roughly 1.17, so the limit of
        // one unit leaves a little room.
        for (int i = 0; i < 30; i++) scene2.Step(1f / 60f);
        falling.GetParticle(0, out var fallen, out _, out _);
        Assert.True(fallen.Y < -1f, $"no fall: {fallen.Y}");
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst_and_replays_differ()
    {
        Vector3 First(int seed, int plays)
        {
            // With playOnEnable off, activation starts nothing and plays is the exact number of
            // bursts. The radius of 1 scatters the starting points, so bursts can be told apart
            // without a step.
            var (_, fx) = Burst(f => { f.seed = seed; f.count = 3; f.radius = 1f; f.playOnEnable = false; });
            fx.SceneObject.SetActive(true);
            for (int i = 0; i < plays; i++) fx.Play();
            fx.GetParticle(0, out var p, out _, out _);
            return p;
        }
        Assert.Equal(First(5, 1), First(5, 1));
        Assert.NotEqual(First(5, 1), First(5, 2));
    }

    [Fact]
    public void Playing_again_in_flight_restarts_and_a_burst_of_nothing_finishes_at_once()
    {
        var (scene, fx) = Burst(f => { f.count = 8; f.lifetime = 0.3f; f.randomness = 0f; });
        fx.SceneObject.SetActive(true);
        for (int i = 0; i < 10; i++) scene.Step(1f / 60f);
        fx.count = 30;
        fx.Play();
        Assert.Equal(30, fx.AliveCount);
        // In all 20 frames pass, 0.33 s, more than the first burst's 0.3 s. The restarted one is
        // only about 0.17 s old, so the object must still be active.
        for (int i = 0; i < 10; i++) scene.Step(1f / 60f);
        Assert.True(fx.SceneObject.ActiveSelf, "restarted burst ended with the old one");

        // With no particle to wait for, the object is inactive again as soon as SetActive returns,
        // with no step run.
        var (_, empty) = Burst(f => f.count = 0);
        empty.SceneObject.SetActive(true);
        Assert.False(empty.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_looping_burst_replays_until_stopped()
    {
        var (scene, fx) = Burst(f => { f.count = 4; f.lifetime = 0.1f; f.randomness = 0f; f.loop = true; });
        fx.SceneObject.SetActive(true);
        // One second covers about ten lifetimes of 0.1 s, so the burst must have replayed several
        // times; the count stays at 4 as replays do not pile up.
        for (int i = 0; i < 60; i++) scene.Step(1f / 60f);
        Assert.True(fx.SceneObject.ActiveSelf);
        Assert.True(fx.IsPlaying);
        Assert.Equal(4, fx.AliveCount);

        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.False(fx.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_burst_by_the_arena_wall_stays_over_the_arena_when_the_scene_has_one(bool bounded)
    {
        var (scene, fx) = Burst(f => { f.count = 60; f.speed = 12f; f.lifetime = 1.5f; f.gravity = 0f; f.drag = 0f; f.deactivateWhenDone = false; });
        // Read as smallest x, smallest z, largest x, largest z, as the check in the loop below
        // uses it.
        var area = new Vector4(-4f, -7f, 4f, 7f);
        if (bounded) RenderWorld.Of(scene).EffectBounds = area;
        fx.Transform.Position = new Vector3(3.5f, 0.5f, 6.5f);   // a strike next to a corner
        fx.SceneObject.SetActive(true);
        int outside = 0;
        for (int f = 0; f < 60; f++)
        {
            scene.Step(1f / 60f);
            for (int i = 0; i < fx.ParticleCount; i++)
                if (fx.GetParticle(i, out var p, out _, out _) && (p.X < area.X - 1e-4f || p.X > area.Z + 1e-4f || p.Z < area.Y - 1e-4f || p.Z > area.W + 1e-4f)) outside++;
        }
        // The unbounded run is the control: it proves that these settings do carry particles over
        // the edge, so zero in the bounded run means something.
        if (bounded) Assert.Equal(0, outside);
        else Assert.True(outside > 0, "the fixture should throw particles past the edge");
        Assert.True(fx.AliveCount > 0);
    }
}
