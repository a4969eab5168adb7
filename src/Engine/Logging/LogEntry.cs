namespace Vornhaus.Engine.Logging;

/// <summary>One line of the engine log, as kept for tests and tools.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);
