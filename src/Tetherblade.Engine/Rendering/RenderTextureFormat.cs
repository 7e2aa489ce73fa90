/*
 * Lists the choices for RenderTexture.format, which starts as Default.
 */
namespace Tetherblade.Engine;

public enum RenderTextureFormat { Default, ARGBHalf }
