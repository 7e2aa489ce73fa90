using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// A burst of particles: <see cref="count"/> points leave the object's position at once inside a cone of
/// <see cref="spread"/> degrees round <see cref="direction"/>, fall under <see cref="gravity"/>, shrink and fade
/// over their lifetime. It plays when its object is activated and, by default, deactivates the object when the
/// last particle dies, so pooled effects return themselves. Simulated in Update, the same with or without a
/// window; the buffers are sized once and reused.
/// </summary>
public sealed class ParticleEffect : Component, IRenderSlot
{
    [SizeLimit(10_000)] public int count = 24;
    public float speed = 4f;
    /// <summary>Each particle's speed and lifetime vary by up to this fraction.</summary>
    public float randomness = 0.35f;
    public float lifetime = 0.6f;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float gravity = 6f;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag = 0.8f;
    public Rgba startColor = new(255, 220, 120);
    public Rgba endColor = new(255, 90, 40, 0);
    public float startSize = 0.25f;
    public float endSize = 0.02f;
    /// <summary>Half-angle of the emission cone in degrees; 180 sprays all round.</summary>
    public float spread = 180f;
    /// <summary>Emission axis in the object's local space.</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Radius of the sphere particles start in.</summary>
    public float radius;
    public bool playOnEnable = true;
    public bool deactivateWhenDone = true;
    /// <summary>Bursts again as soon as one ends (ambient sparks, a showcase); never deactivates.</summary>
    public bool loop;
    public int seed = 1;

    private Vector3[] _pos = Array.Empty<Vector3>();
    private Vector3[] _vel = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private int _emitted;
    private int _plays;
    private RandomSource? _rng;
    private bool _stopped;
    private RenderWorld? _world;

    int IRenderSlot.RenderSlot { get; set; } = -1;

    public bool IsPlaying { get; private set; }
    public int AliveCount { get; private set; }
    /// <summary>Slots to walk when drawing; dead ones report a size of 0.</summary>
    public int ParticleCount => _emitted;

    // the generator too, so a pooled effect's first burst allocates nothing
    protected internal override void Awake()
    {
        EnsureCapacity(count);
        _rng ??= new RandomSource(seed);
    }

    protected internal override void OnEnable()
    {
        _world = RenderWorld.Of(Scene);
        _world.Particles.Add(this);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Scene).Particles.Remove(this);
        IsPlaying = false;
        AliveCount = 0;
        _emitted = 0;
    }

    /// <summary>Starts a new burst at the object's current position; a burst still in the air is replaced.</summary>
    public void Play()
    {
        int n = Math.Max(0, count);
        _stopped = false;
        EnsureCapacity(n);
        _rng ??= new RandomSource(seed);
        _rng.Reseed(seed * 7919 + _plays++ * 104729);
        var origin = Transform.Position;
        var axis = MathUtil.Normalize(Transform.TransformDirection(direction));
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        float cosMax = MathF.Cos(Math.Clamp(spread, 0f, 180f) * MathUtil.Deg2Rad);
        for (int i = 0; i < n; i++)
        {
            var dir = RandomInCone(axis, cosMax);
            float jitter = 1f + randomness * (_rng.Range(-1f, 1f));
            _pos[i] = origin + (radius > 0f ? dir * radius * _rng.Range(0f, 1f) : Vector3.Zero);
            _vel[i] = dir * speed * jitter;
            _age[i] = 0f;
            _life[i] = MathF.Max(0.01f, lifetime * (1f + randomness * _rng.Range(-1f, 1f)));
        }
        _emitted = n;
        AliveCount = n;
        IsPlaying = n > 0;
        if (!IsPlaying) Finish();
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        AliveCount = 0;
        _stopped = true;
        Finish();
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        float dt = Time.DeltaTime;
        float keep = MathF.Max(0f, 1f - drag * dt);
        var fall = new Vector3(0f, -gravity * dt, 0f);
        var bounds = _world?.EffectBounds;
        int alive = 0;
        for (int i = 0; i < _emitted; i++)
        {
            if (_age[i] >= _life[i]) continue;
            _age[i] += dt;
            _vel[i] = _vel[i] * keep + fall;
            _pos[i] += _vel[i] * dt;
            if (bounds is { } b) KeepInside(i, b);
            if (_age[i] < _life[i]) alive++;
        }
        AliveCount = alive;
        if (alive == 0) Finish();
    }

    // off the arena's edge and back, as off a wall
    private void KeepInside(int i, Vector4 b)
    {
        ref var p = ref _pos[i];
        ref var v = ref _vel[i];
        if (p.X < b.X) { p.X = b.X; v.X = MathF.Abs(v.X); }
        else if (p.X > b.Z) { p.X = b.Z; v.X = -MathF.Abs(v.X); }
        if (p.Z < b.Y) { p.Z = b.Y; v.Z = MathF.Abs(v.Z); }
        else if (p.Z > b.W) { p.Z = b.W; v.Z = -MathF.Abs(v.Z); }
    }

    /// <summary>One particle's look now; false when that slot's particle has died.</summary>
    public bool GetParticle(int index, out Vector3 position, out float size, out Rgba tint)
    {
        float t = _life[index] <= 0f ? 1f : _age[index] / _life[index];
        position = _pos[index];
        if (t >= 1f) { size = 0f; tint = endColor; return false; }
        size = startSize + (endSize - startSize) * t;
        tint = Rgba.Lerp(startColor, endColor, t);
        return true;
    }

    private void Finish()
    {
        IsPlaying = false;
        if (loop && count > 0 && AliveCount == 0 && !_stopped) { Play(); return; }
        if (deactivateWhenDone && SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    private void EnsureCapacity(int n)
    {
        if (_pos.Length >= n) return;
        _pos = new Vector3[n];
        _vel = new Vector3[n];
        _age = new float[n];
        _life = new float[n];
    }

    private Vector3 RandomInCone(Vector3 axis, float cosMax)
    {
        // uniform over the spherical cap round +axis
        float z = _rng!.Range(cosMax, 1f);
        float phi = _rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        var rot = FromTo(Vector3.UnitZ, axis);
        return Vector3.Transform(local, rot);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
