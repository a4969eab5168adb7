/*
 * Collects formatted log messages in memory; writers and readers take the same lock, so code under
 * test may log from several threads.
 */
using Microsoft.Extensions.Logging;

namespace Vornhaus.Backend.Tests.Fixtures;

/// <summary>A logger that keeps its lines, for tests that assert what an operator would read.</summary>
public sealed class ListLogger : ILogger
{
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (lines)
            {
                // A copy, so a test can enumerate it while later lines are still being added.
                return [.. lines];
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (lines)
        {
            lines.Add((logLevel, formatter(state, exception)));
        }
    }
}
