namespace Vornhaus.Orxframe;

/// <summary>What an in-app button does when clicked.</summary>
public enum ButtonTypes
{
    Purchase = 0,
    Restore = 1,
}
