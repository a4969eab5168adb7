using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>A marker on animated models; it has no behaviour of its own.</summary>
public class AnimationTrigger : Component
{
}
