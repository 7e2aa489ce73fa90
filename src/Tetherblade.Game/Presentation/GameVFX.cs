using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// Pools of ready-made effects, one ring per type: a request takes the copy used longest ago, activates it
/// and puts it straight back at the tail, so a pool never runs dry and never grows during play.
/// Also makes the level's win salute.
/// </summary>
public class GameVFX : Component
{
    public enum VFXType
    {
        OrangeSplash = 0,
        BlueSplash = 1,
        RedSplash = 2,
        CyanSplash = 3,
        ShieldHit = 4,
        ShieldBreak = 5,
        Death = 6,
        SpawnSmoke = 7,
    }

    /// <summary>A settings entry (type, template, batch size) or one pooled copy (type, live copy).</summary>
    [Serializable]
    public class VFXInstance
    {
        public VFXType type;
        /// <summary>The effect's template; set in settings entries.</summary>
        public Template? particleTemplate;
        /// <summary>The live copy; set in pooled instances.</summary>
        public SceneObject? particle;
        [SizeLimit(1000)] public int poolSize;
        // the copy's bursts, found once so replaying does not search the tree
        internal ParticleEffect[] effects = Array.Empty<ParticleEffect>();
    }

    public Template? winSaluteTemplate;
    private readonly Dictionary<VFXType, Queue<VFXInstance>> vfxPool = new();
    public VFXInstance[] vfxInstances = Array.Empty<VFXInstance>();

    public static GameVFX? Instance => Singleton<GameVFX>.Instance;

    /// <summary>Copies waiting in the ring of a type, head first (for inspection); null when the type has no ring.</summary>
    public IReadOnlyCollection<VFXInstance>? PoolOf(VFXType type) => vfxPool.TryGetValue(type, out var q) ? q : null;

    protected override void Awake() => Init();

    public void Init()
    {
        for (int i = 0; i < vfxInstances.Length; i++)
        {
            var type = vfxInstances[i].type;
            if (!vfxPool.TryAdd(type, new Queue<VFXInstance>()))
            {
                Log.Error($"two effect entries for {type}; effect pools built up to entry {i}");
                return;
            }
            CreateInstances(i);
        }
    }

    public void CreateInstances(int index)
    {
        var entry = vfxInstances[index];
        var queue = vfxPool[entry.type];
        for (int n = 0; n < entry.poolSize; n++)
        {
            var instance = NewCopy(entry);
            if (instance == null) return;
            queue.Enqueue(instance);
        }
    }

    public VFXInstance? GetVFX(VFXType type)
    {
        int index = EntryIndexOf(type);
        if (!vfxPool.TryGetValue(type, out var queue))
        {
            Log.Error($"no effect pool for {type}");
            return null;
        }
        if (queue.Count == 0 && index >= 0) CreateInstances(index);
        if (queue.Count == 0)
        {
            Log.Error($"the effect pool for {type} is empty (batch size 0)");
            return null;
        }
        var instance = queue.Dequeue();
        if (IsGone(instance.particle) && index >= 0)
        {
            // content destroyed this copy; a fresh one takes its place so the ring keeps its size
            instance = NewCopy(vfxInstances[index]) ?? instance;
        }
        if (!IsGone(instance.particle)) instance.particle!.SetActive(true);
        queue.Enqueue(instance);
        return instance;
    }

    public VFXInstance? PlayVFX(VFXType type, Vector3 vfxPosition, Vector3 direction)
    {
        var instance = GetVFX(type);
        if (instance == null || IsGone(instance.particle)) return instance;
        var t = instance.particle!.Transform;
        t.Position = vfxPosition;
        t.LocalRotation = FromForward(direction);
        // a burst starts where activation found it; start it again where it was just put
        var effects = instance.effects;
        for (int i = 0; i < effects.Length; i++)
            if (effects[i].IsActiveAndEnabled) effects[i].Play();
        return instance;
    }

    public void CreateWinSalute(Vector3 salutePosition)
    {
        if (winSaluteTemplate == null)
        {
            Log.Error("no win salute template");
            return;
        }
        var salute = winSaluteTemplate.Instantiate(Scene);
        // held back until placed, so its bursts start at the player and not at the template's spot
        salute.SetActive(false);
        salute.Transform.Position = salutePosition;
        var level = Scene.GetSingleton<GameData>()?.CurrentLevel;
        if (level != null) salute.Transform.SetParent(level.Transform, true);
        salute.SetActive(true);
    }

    private int EntryIndexOf(VFXType type)
    {
        for (int i = vfxInstances.Length - 1; i >= 0; i--)
            if (vfxInstances[i].type == type) return i;
        return vfxInstances.Length > 0 ? 0 : -1;
    }

    private VFXInstance? NewCopy(VFXInstance entry)
    {
        if (entry.particleTemplate == null)
        {
            Log.Error($"effect entry {entry.type} has no template");
            return null;
        }
        var copy = entry.particleTemplate.Instantiate(Scene);
        copy.SetActive(false);
        var effects = new List<ParticleEffect>();
        copy.GetComponentsInChildren(effects, includeInactive: true);
        return new VFXInstance { type = entry.type, particle = copy, effects = effects.ToArray() };
    }

    private static bool IsGone(SceneObject? obj) => obj == null || obj.IsDestroyed || obj.IsDestroyPending;

    /// <summary>The shortest turn that takes the forward axis onto <paramref name="direction"/>.</summary>
    internal static Quaternion FromForward(Vector3 direction)
    {
        var to = MathUtil.Normalize(direction);
        if (to == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(Vector3.UnitZ, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Cross(Vector3.UnitZ, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }
}
