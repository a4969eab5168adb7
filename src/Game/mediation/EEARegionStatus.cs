namespace Vornhaus.Tidewell;

public enum EEARegionStatus
{
    Unknown = 0,
    InEEA = 1,
    NotInEEA = 2,
}
