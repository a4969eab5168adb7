using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>
/// Keeps the scanner's X-ray camera looking from the eye through the scanner's screen, with a field of
/// view that just covers it, so the screen works as a window onto the crowd's insides.
/// </summary>
internal sealed class XRayLens : Component
{
    public Transform? Screen;

    /// <summary>Height of the screen in world units.</summary>
    public float ScreenHeight = 0.42f;

    private Camera? lens;

    protected override void Start() => lens = SceneObject.GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (Screen is null || lens is null)
        {
            return;
        }

        lens.Enabled = Screen.SceneObject.ActiveInHierarchy;
        var eye = Transform.Parent?.Position ?? Transform.Position;
        var toScreen = Screen.Position - eye;
        var distance = toScreen.Length();
        if (distance < 1e-4f)
        {
            return;
        }

        Transform.Position = eye;
        Transform.LookAt(Screen.Position, Screen.Up);
        lens.FieldOfView = 2 * MathF.Atan(ScreenHeight / 2 / distance) * MathUtil.Rad2Deg;
    }
}
