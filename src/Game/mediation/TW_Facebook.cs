using Vornhaus.Engine.Scenes;

namespace Vornhaus.Tidewell;

/// <summary>A dormant partner component with no operations.</summary>
public class TW_Facebook : Component
{
}
