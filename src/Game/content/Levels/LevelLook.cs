using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content.Levels;

/// <summary>Puts a level's palette on the sky, the sun and the ambient light while the level is switched on.</summary>
internal sealed class LevelLook : Component
{
    public LevelPalette? Palette;
    public Camera? Camera;
    public Light? Sun;

    protected override void OnEnable()
    {
        if (Palette is not { } p)
        {
            return;
        }

        var world = RenderWorld.For(Runtime);
        world.AmbientColor = p.Ambient;
        world.RimColor = p.Rim;
        if (Camera is not null)
        {
            Camera.BackgroundColor = p.Sky;
        }

        if (Sun is not null)
        {
            Sun.Color = p.Sun;
            Sun.Intensity = p.SunIntensity;
        }
    }
}
