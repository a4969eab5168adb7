using Vornhaus.Engine.Scenes;

namespace Vornhaus.Tidewell;

/// <summary>A dormant attribution partner: the controller keeps a field for it that stays empty.</summary>
public class TW_TenjinAttribution : Component
{
}
