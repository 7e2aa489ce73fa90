namespace Tetherblade.Engine;

/// <summary>Where a render component sits in its <see cref="RenderList{T}"/>; −1 when it is not listed.</summary>
public interface IRenderSlot
{
    int RenderSlot { get; set; }
}
