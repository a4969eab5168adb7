namespace Vornhaus.Tidewell;

/// <summary>Where the region lookup placed the player; only <see cref="InEEA"/> asks for consent.</summary>
public enum EEARegionStatus
{
    Unknown = 0,
    InEEA = 1,
    NotInEEA = 2,
}
