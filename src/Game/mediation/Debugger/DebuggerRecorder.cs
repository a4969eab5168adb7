using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;
using Vornhaus.Platform.Ads;

namespace Vornhaus.Tidewell.Debugger;

/// <summary>
/// What the inspector knows: it listens to the events the ad layers raise (the ad SDK's activity, the
/// layers' trace steps, the log's lines) and keeps the timeline of requests and the start-up steps. It
/// only listens: it calls nothing that changes what the game does, draws no random numbers and makes no
/// service the game would not have made.
/// </summary>
public sealed class DebuggerRecorder : IRuntimeService<DebuggerRecorder>
{
    /// <summary>Rows kept in the timeline; older rows go first.</summary>
    public const int MaxRows = 400;

    /// <summary>Lines of the ad layers' log kept.</summary>
    public const int MaxLogLines = 300;

    /// <summary>The house-ad layer's network name in the timeline.</summary>
    public const string HouseNetwork = "House ads";

    private static readonly string[] LogPrefixes = ["Coinwell: ", "Orxframe: ", "Test ads", "House ad", "Analytics"];

    private readonly object logGate = new();
    private readonly List<TimelineRow> rows = [];
    private readonly List<TraceStep> steps = [];
    private readonly Queue<LogEntry> log = new();
    private IAdMediationSdk? sdk;

    private DebuggerRecorder(GameRuntime runtime)
    {
        Runtime = runtime;
        MediationTrace.For(runtime).Step += OnStep;
        runtime.Log.LineWritten += OnLine;
        AdMediation.WhenMade(runtime, Listen);
    }

    public GameRuntime Runtime { get; }

    /// <summary>The ad SDK once the game has made it.</summary>
    public IAdMediationSdk? Sdk => sdk;

    public IReadOnlyList<TimelineRow> Rows => rows;

    /// <summary>The start-up chain's answers, consent and decisions, in order.</summary>
    public IReadOnlyList<TraceStep> Steps => steps;

    /// <summary>When the SDK was asked to start and when it said it had, in real-time seconds.</summary>
    public double? SdkStartAsked { get; private set; }

    public double? SdkStarted { get; private set; }

    /// <summary>The ad layers' lines of the log, oldest first (safe to call from any thread).</summary>
    public IReadOnlyList<LogEntry> LogLines()
    {
        lock (logGate)
        {
            return [.. log];
        }
    }

    public static DebuggerRecorder For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Service<DebuggerRecorder>();
    }

    static DebuggerRecorder IRuntimeService<DebuggerRecorder>.Create(GameRuntime runtime) => new(runtime);

    /// <summary>The last step of one layer and kind, if any.</summary>
    public TraceStep? Last(string layer, string? what = null)
    {
        for (var i = steps.Count - 1; i >= 0; i--)
        {
            if (steps[i].Layer == layer && (what is null || steps[i].What == what))
            {
                return steps[i];
            }
        }

        return null;
    }

    private void Listen(IAdMediationSdk made)
    {
        sdk = made;
        made.Activity += OnActivity;
    }

    private void OnActivity(AdActivity a)
    {
        var network = sdk?.NetworkName ?? "network";
        switch (a.Kind)
        {
            case "request":
                Add(new TimelineRow(a.Format, network, a.Request, a.Time));
                break;
            case "fill" or "nofill" or "timeout" or "error":
                Answer(network, a.Format, a.Time, a.Kind, a.Detail);
                break;
            default:
                Happened(network, a.Format, a.Time, a.Kind, a.Detail);
                break;
        }
    }

    private void OnStep(TraceStep step)
    {
        if (step.Layer == "house")
        {
            var format = step.What.ToLowerInvariant();
            if (step.Detail == "request")
            {
                var count = rows.Count(r => r.Network == HouseNetwork && r.Format == format);
                Add(new TimelineRow(format, HouseNetwork, count + 1, step.Time));
            }
            else if (step.Detail.StartsWith("fill", StringComparison.Ordinal))
            {
                Answer(HouseNetwork, format, step.Time, "fill", step.Detail);
            }
            else if (step.Detail.StartsWith("error", StringComparison.Ordinal))
            {
                if (LastOpen(HouseNetwork, format) is null)
                {
                    Add(new TimelineRow(format, HouseNetwork, 0, step.Time));
                }

                Answer(HouseNetwork, format, step.Time, "error", step.Detail);
            }
            else
            {
                Happened(HouseNetwork, format, step.Time, step.Detail, string.Empty);
            }

            return;
        }

        if (step is { Layer: "start", What: "sdk" })
        {
            if (step.Detail.StartsWith("start asked", StringComparison.Ordinal))
            {
                SdkStartAsked ??= step.Time;
            }
            else if (step.Detail == "started")
            {
                SdkStarted ??= step.Time;
            }
        }

        steps.Add(step);
        if (steps.Count > MaxRows)
        {
            steps.RemoveAt(0);
        }
    }

    private void OnLine(LogEntry entry)
    {
        if (!Array.Exists(LogPrefixes, p => entry.Message.StartsWith(p, StringComparison.Ordinal)))
        {
            return;
        }

        lock (logGate)
        {
            log.Enqueue(entry);
            while (log.Count > MaxLogLines)
            {
                log.Dequeue();
            }
        }
    }

    private void Add(TimelineRow row)
    {
        // A new request of a format drops the one still waiting at that network: its answer never comes.
        if (LastOpen(row.Network, row.Format) is { } open)
        {
            open.Result = "replaced";
            open.AnsweredAt = row.RequestedAt;
            open.Detail = "a later request took its place";
        }

        rows.Add(row);
        if (rows.Count > MaxRows)
        {
            rows.RemoveAt(0);
        }
    }

    private TimelineRow? LastOpen(string network, string format) =>
        rows.LastOrDefault(r => r.Network == network && r.Format == format && r.Result == "pending");

    private void Answer(string network, string format, double time, string result, string detail)
    {
        if (LastOpen(network, format) is not { } row)
        {
            return;
        }

        row.AnsweredAt = time;
        row.Result = result;
        row.Detail = detail;
    }

    private void Happened(string network, string format, double time, string kind, string detail)
    {
        var row = rows.LastOrDefault(r => r.Network == network && r.Format == format && r.Result == "fill");
        row?.Events.Add(new TimelineEvent(kind, time, detail));
    }
}

/// <summary>One load at one network: when it was asked, when and how it was answered, and what the ad did after.</summary>
public sealed class TimelineRow(string format, string network, int request, double requestedAt)
{
    public string Format { get; } = format;

    public string Network { get; } = network;

    public int Request { get; } = request;

    public double RequestedAt { get; } = requestedAt;

    public double? AnsweredAt { get; internal set; }

    /// <summary>pending, fill, nofill, timeout, error, or replaced (a later request took its place).</summary>
    public string Result { get; internal set; } = "pending";

    public string Detail { get; internal set; } = string.Empty;

    /// <summary>The load that filled is the one that won its request.</summary>
    public bool Winner => Result == "fill";

    /// <summary>show, showfail, click, close, reward, in order.</summary>
    public List<TimelineEvent> Events { get; } = [];
}

public readonly record struct TimelineEvent(string Kind, double At, string Detail);
