namespace Tetherblade.Engine;

/// <summary>
/// Sees each frame begin, after the clock took the frame time and before any fixed step or update runs:
/// the one moment where the frame's time and input are settled and nothing has used them yet.
/// </summary>
public interface IFrameObserver
{
    void FrameBegan(Scene scene);
}
