/*
 * Keeps a list of pending calls, each stamped with the game time at which it falls due. Schedule
 * finds a component's method by reflection and ScheduleAction takes a delegate, but both end up as
 * the same kind of entry. RunFrame moves the due entries out of the list, sorts them and then runs
 * them, so a call may schedule or cancel others while it runs.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Timing;

namespace Vornhaus.Engine.Routines;

/// <summary>Calls made after a delay of game time, by method name or as an action.</summary>
public sealed class DelayedCalls
{
    /// <summary>
    /// Shared by all instances. A failed lookup is cached as null too, so a wrong name is searched
    /// for once per type but logged on each attempt.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly GameClock clock;
    private readonly EngineLog log;
    private readonly List<Entry> entries = [];
    private long sequence;

    internal DelayedCalls(GameClock clock, EngineLog log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int Count => entries.Count;

    internal void Schedule(Component owner, string methodName, float delay)
    {
        var method = Methods.GetOrAdd((owner.GetType(), methodName), static k =>
            k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            log.Error($"Delayed call: {owner.GetType().Name} has no parameterless method '{methodName}'.");
            return;
        }

        entries.Add(new Entry(owner, methodName, () => method.Invoke(owner, null), clock.Time + Math.Max(0, delay), sequence++));
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> game seconds; cancelled with its owner.</summary>
    public void ScheduleAction(Component? owner, Action action, float delay) =>
        entries.Add(new Entry(owner, null, action, clock.Time + Math.Max(0, delay), sequence++));

    /// <summary>
    /// A null name drops all of the owner's entries, including actions, which have no name to
    /// match.
    /// </summary>
    internal void Cancel(Component owner, string? methodName) =>
        entries.RemoveAll(e => e.Owner == owner && (methodName is null || e.Name == methodName));

    internal bool IsPending(Component owner, string methodName) =>
        entries.Exists(e => e.Owner == owner && e.Name == methodName);

    internal void RunFrame()
    {
        if (entries.Count == 0)
        {
            return;
        }

        List<Entry>? due = null;
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Due <= clock.Time)
            {
                (due ??= []).Add(entries[i]);
                entries.RemoveAt(i);
            }
        }

        if (due is null)
        {
            return;
        }

        // Calls due at the same time run in the order they were scheduled.
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var e in due)
        {
            // The owner may have been destroyed since scheduling, even by an earlier call in this
            // batch.
            if (e.Owner is not null && e.Owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                // Reflection wraps what the method threw, so the inner exception is logged
                // instead.
                log.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex, $"delayed call {e.Name ?? "action"} failed");
            }
        }
    }

    private sealed record Entry(Component? Owner, string? Name, Action Action, double Due, long Sequence);
}
