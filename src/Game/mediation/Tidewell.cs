using Vornhaus.Engine.Scenes;

namespace Vornhaus.Tidewell;

/// <summary>
/// The mediation controller on the persistent "Tidewell" object. One copy lives for the process; a later
/// copy removes its own object.
/// </summary>
public class Tidewell : Component
{
    public static Tidewell? Instance { get; private set; }

    internal static void ResetInstance() => Instance = null;

    protected override void OnCreate()
    {
        if (Instance is not null && !Instance.IsDestroyed && Instance.Runtime == Runtime)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        DontDestroyOnLoad(SceneObject);
    }
}
