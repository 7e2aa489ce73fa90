using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>
/// A stretch of the campaign with its own look: the name the start screen shows, its number in the save
/// file, and the light and sky its levels are seen under. Ground, walls and props are in the level files.
/// </summary>
public class Zone : DataAsset
{
    public string zoneName = "";
    public int number = 1;
    public Rgba skyColor = new(40, 46, 64);
    public Rgba lightColor = new(255, 246, 230);
    public float lightIntensity = 1f;
    public Rgba ambientColor = new(150, 165, 200);
    public float ambientIntensity = 0.55f;
    public float shadowStrength = 0.35f;
}
