using System.Reflection;
using Tetherblade.Engine;

namespace Tetherblade.Game;

/// <summary>Makes the game's components and data assets known to content, which names them in "type".</summary>
public static class GameContent
{
    public static Assembly Assembly => typeof(GameContent).Assembly;

    /// <summary>Registers the game assembly; calling it again is harmless.</summary>
    public static void Register() => ContentTypes.Register(Assembly);
}
