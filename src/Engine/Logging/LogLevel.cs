namespace Vornhaus.Engine.Logging;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}
