using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Shared;

/// <summary>
/// A component of which one copy lives in a scene, found lazily: the first active one in the loaded
/// scenes, cached until it is destroyed. It never creates one and never keeps one across scene loads.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Component
{
    private static T? cached;

    public static T? Instance
    {
        get
        {
#pragma warning disable RS0030 // A process-wide facade with no runtime of its own: it works on the installed game.
            var game = InstalledGame.Runtime;
#pragma warning restore RS0030
            if (cached is not null && !cached.IsDestroyed && cached.Runtime == game)
            {
                return cached;
            }

            cached = game?.FindFirstObjectOfType<T>();
            return cached;
        }
    }
}
