/*
 * Sets the texture offset of this object's own MeshRenderer from the game clock, and does nothing
 * without a renderer or material.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>Scrolls the texture of the scanner's screen upward over time.</summary>
public class offsetTexture : Component
{
    internal float scrollSpeed = 0.5f;
    private MeshRenderer? rend;

    protected override void Start() => rend = SceneObject.GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (rend?.Material is { } material)
        {
            // Derived from total time, so frame rate does not change the speed: 3 seconds at 0.5
            // gives 1.5.
            material.TextureOffset = new Vector2(0, (float)(Time.Time * scrollSpeed));
        }
    }
}
