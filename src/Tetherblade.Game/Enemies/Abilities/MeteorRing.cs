using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Enemies.Abilities;

/// <summary>
/// A caster's meteors, made once while the level loads and cast again and again. A meteor still in the air
/// or on the ground is never taken; when all are, one more is made (the ring keeps it).
/// </summary>
public sealed class MeteorRing
{
    private readonly List<Meteor> _meteors = new();
    private readonly Template _template;
    private readonly Component _caster;
    private int _next;

    public MeteorRing(Component caster, Template template, int size)
    {
        _caster = caster;
        _template = template;
        for (int i = 0; i < size; i++) Make();
    }

    public int Count => _meteors.Count;

    /// <summary>Puts a free meteor on <paramref name="at"/>, live and ready to cast; null when the
    /// template has no meteor.</summary>
    public Meteor? Take(Vector3 at)
    {
        _meteors.RemoveAll(static m => m.IsDestroyed || m.SceneObject.IsDestroyed || m.SceneObject.IsDestroyPending);
        for (int k = 0; k < _meteors.Count; k++)
        {
            int i = (_next + k) % _meteors.Count;
            var m = _meteors[i];
            if (m.SceneObject.ActiveSelf) continue;
            _next = (i + 1) % _meteors.Count;
            return Place(m, at);
        }
        var made = Make();
        return made == null ? null : Place(made, at);
    }

    private Meteor Place(Meteor m, Vector3 at)
    {
        // under the level, so a restart mid-fall takes the meteor with it
        var level = Level();
        if (level != null && m.Transform.Parent != level.Transform) m.Transform.SetParent(level.Transform, true);
        m.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        m.SceneObject.SetActive(true);
        return m;
    }

    private LevelController? Level()
    {
        // while a level loads, the one the game data names is still the last
        var level = _caster.GetComponentInParent<LevelController>() ?? _caster.Scene.GetSingleton<GameData>()?.CurrentLevel;
        return level != null && !level.IsDestroyed ? level : null;
    }

    private Meteor? Make()
    {
        var obj = _template.Instantiate(_caster.Scene, Vector3.Zero, Quaternion.Identity);
        var meteor = obj.GetComponent<Meteor>();
        if (meteor == null)
        {
            Component.Destroy(obj);
            return null;
        }
        meteor.Reusable = true;
        var level = Level();
        if (level != null) obj.Transform.SetParent(level.Transform, true);
        obj.SetActive(false);
        // its marker, body and impact are shown only in play: they set themselves up now
        _caster.Scene.Wake(obj);
        _meteors.Add(meteor);
        return meteor;
    }
}
