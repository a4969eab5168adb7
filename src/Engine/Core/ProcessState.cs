namespace Vornhaus.Engine.Core;

/// <summary>
/// Process-wide state (a game's singletons, cached settings, globals) that starts over with each new game.
/// Whoever keeps such state registers how to put it back, at the place it is declared, so a new kind of
/// state cannot be forgotten: a game (or a test) calls <see cref="ResetAll"/> before it starts.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> resets = [];
    private static readonly Lock gate = new();

    /// <summary>Registers how to put some process-wide state back to its start value.</summary>
    public static void OnReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate)
        {
            resets.Add(reset);
        }
    }

    /// <summary>Puts every registered piece of state back, in the order it was registered.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (gate)
        {
            all = [.. resets];
        }

        foreach (var reset in all)
        {
            reset();
        }
    }
}

/// <summary>A process-wide value that empties itself when <see cref="ProcessState.ResetAll"/> runs.</summary>
public sealed class ProcessSlot<T>
    where T : class
{
    private T? value;

    public ProcessSlot() => ProcessState.OnReset(() => value = null);

    public T? Value
    {
        get => value;
        set => this.value = value;
    }

    /// <summary>The value, made on first use after a reset.</summary>
    public T GetOrCreate(Func<T> create) => value ??= create();
}
