using Tetherblade.Engine;
using Tetherblade.Game.Core;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Level;

/// <summary>
/// Puts a level in its zone: as the level is copied in, the scene's light and sky take the zone's look and
/// the save file records the zone, so the start screen behind which the level waits already shows it.
/// </summary>
public class LevelZone : Component
{
    public Zone? zone;

    public static LevelZone? Of(LevelController? level) => level == null || level.IsDestroyed ? null : level.GetComponent<LevelZone>();

    protected override void Awake()
    {
        if (zone == null) return;
        Apply(zone, Scene);
        var data = Scene.GetSingleton<GameData>();
        // one write when the zone changes, none on a replay of the same zone
        if (data != null && data.Zone != zone.number) data.Zone = zone.number;
    }

    /// <summary>Sets the brightest light (the sun the renderer uses) and the main camera's sky to the zone's look.</summary>
    public static void Apply(Zone zone, Scene scene)
    {
        var lights = new List<DirectionalLight>();
        scene.FindObjectsOfType(lights);
        DirectionalLight? sun = null;
        for (int i = 0; i < lights.Count; i++)
            if (sun == null || lights[i].intensity > sun.intensity) sun = lights[i];
        if (sun != null)
        {
            sun.color = zone.lightColor;
            sun.intensity = zone.lightIntensity;
            sun.ambientColor = zone.ambientColor;
            sun.ambientIntensity = zone.ambientIntensity;
            sun.shadowStrength = zone.shadowStrength;
        }
        var cameras = new List<EngineCamera>();
        scene.FindObjectsOfType(cameras);
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].SceneObject.Tag == "MainCamera") cameras[i].backgroundColor = zone.skyColor;
    }
}
