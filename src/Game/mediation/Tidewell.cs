using Vornhaus.Engine.Scenes;

namespace Vornhaus.Tidewell;

/// <summary>
/// The mediation controller on the persistent "Tidewell" object. One copy lives for the process; a later
/// copy removes its own object.
/// </summary>
public class Tidewell : Component
{
    private static readonly SingleInstance<Tidewell> single = new();

    public static Tidewell? Instance => single.Current;

    protected override void OnDestroy() => single.Release(this);

    protected override void OnCreate()
    {
        if (!single.ClaimOrDestroy(this))
        {
            return;
        }

        DontDestroyOnLoad(SceneObject);
    }

    /// <summary>How many times the framework has asked the controller to start.</summary>
    public int InitializeRequests { get; private set; }

    /// <summary>
    /// Asked by the remote configuration once the project record is applied, and by the advertising facade.
    /// Starting consent, keys and the SDK is the mediation layer's work, which hooks in here.
    /// </summary>
    public void Initialize() => InitializeRequests++;
}
