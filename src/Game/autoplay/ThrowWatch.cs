using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Autoplay;

/// <summary>
/// Follows thrown people from the moment they are let go: how far each flew before it died, how high it
/// rose, and where its ragdoll started and how high any part of it went. Heights are above the level's
/// floor (the held body's lowest point: above whatever it hangs over).
/// </summary>
public sealed class ThrowWatch : Component
{
    /// <summary>One finished throw.</summary>
    /// <param name="Name">The name of the ragdoll the body left.</param>
    /// <param name="Distance">Straight-line metres from the release to the death.</param>
    /// <param name="ThrowPeak">The thrown body's highest point over its flight.</param>
    /// <param name="RagdollStart">The ragdoll's lowest point when it started (negative: underground).</param>
    /// <param name="RagdollPeak">The highest any part of the ragdoll went; NaN when no ragdoll was found.</param>
    /// <param name="HeldLowest">The lowest the held body hung, as drawn (negative: into the ground).</param>
    /// <param name="Thrown">False when the body died in the laser's hold (struck by another thrown body) and never flew.</param>
    public readonly record struct Outcome(string Name, float Distance, float ThrowPeak, float RagdollStart, float RagdollPeak, float HeldLowest, bool Thrown = true);

    /// <summary>How long a ragdoll is followed: it has come to rest (and frozen) by then.</summary>
    public float RagdollSeconds = 3.2f;

    private readonly List<Flight> flights = [];

    public List<Outcome> Outcomes { get; } = [];

    public event Action<Outcome>? Finished;

    /// <summary>Starts following a held (or just thrown) person.</summary>
    public void Watch(SceneObject body)
    {
        if (!SceneObject.IsAlive(body) || body.GetComponent<CharacterParentController>() is not { } person)
        {
            return;
        }

        foreach (var f in flights)
        {
            if (f.Person == person)
            {
                return;
            }
        }

        var ground = GroundClearance.FloorBelow(Runtime, body.Transform.Position) ?? 0;
        flights.Add(new Flight(person, body.Name + " Ragdoll", ground) { Release = body.Transform.Position, Last = body.Transform.Position });
    }

    // The held pose as the last frame drew it, after every move of that frame.
    protected override void Update()
    {
        foreach (var f in flights)
        {
            if (Component.IsAlive(f.Person) && !f.Person.isInAir && f.Person.Transform.Parent is not null
                && GroundClearance.GroundBelow(Runtime, f.Person.Transform.Position, ignore: f.Person.SceneObject) is { } ground)
            {
                f.HeldLowest = MathF.Min(f.HeldLowest, GroundClearance.Lowest(f.Person.SceneObject) - ground);
            }
        }
    }

    protected override void LateUpdate()
    {
        for (var i = flights.Count - 1; i >= 0; i--)
        {
            if (Sample(flights[i]))
            {
                var f = flights[i];
                flights.RemoveAt(i);
                var outcome = Finish(f);
                Outcomes.Add(outcome);
                Finished?.Invoke(outcome);
            }
        }
    }

    /// <summary>One frame of a flight; true once it is over.</summary>
    private bool Sample(Flight f)
    {
        if (Component.IsAlive(f.Person))
        {
            var body = f.Person.SceneObject;
            if (!f.Person.isInAir)
            {
                // Still held: the throw starts where it is let go.
                f.Release = body.Transform.Position;
                f.Held += Time.UnscaledDeltaTime;
                return f.Held > 10;
            }

            f.Last = body.Transform.Position;
            f.Body ??= [.. body.GetComponentsInChildren<Collider>()];
            f.ThrowPeak = MathF.Max(f.ThrowPeak, Highest(f.Body));
            f.Flying += Time.DeltaTime;
            return f.Flying > 15;
        }

        if (!f.Person.isInAir && !f.DiedHeld)
        {
            // Gone without being thrown: struck in the hold by another thrown body (its ragdoll falls from
            // the grab point), or the level ended and was unloaded (no ragdoll).
            f.DiedHeld = true;
            f.Last = f.Release;
        }

        f.Ragdoll ??= FindRagdoll(f);

        if (f.Ragdoll is null || f.Ragdoll.IsDestroyed)
        {
            return true;
        }

        f.Parts ??= [.. f.Ragdoll.GetComponentsInChildren<Collider>()];
        var anySolid = false;
        foreach (var c in f.Parts)
        {
            anySolid |= Component.IsAlive(c) && c.IsInWorld;
        }

        if (anySolid)
        {
            if (float.IsNaN(f.RagdollStart))
            {
                // Where it fell may lie lower or higher than where it was let go (a bench, a step).
                f.RagdollGround = GroundClearance.FloorBelow(Runtime, f.Last) ?? f.Ground;
                f.RagdollStart = Lowest(f.Parts);
            }

            f.RagdollPeak = MathF.Max(f.RagdollPeak, Highest(f.Parts));
        }

        f.RagdollAge += Time.DeltaTime;
        return f.RagdollAge >= RagdollSeconds || (!anySolid && f.RagdollAge > 0.5f);
    }

    private static Outcome Finish(Flight f)
    {
        var peak = float.IsNegativeInfinity(f.RagdollPeak) ? float.NaN : f.RagdollPeak - f.RagdollGround;
        return new Outcome(f.RagdollName, Vector3.Distance(f.Release, f.Last), f.ThrowPeak - f.Ground, f.RagdollStart - f.RagdollGround, peak, f.HeldLowest, !f.DiedHeld);
    }

    private static float Lowest(Collider[] parts)
    {
        var low = float.PositiveInfinity;
        foreach (var c in parts)
        {
            if (Component.IsAlive(c))
            {
                low = MathF.Min(low, GroundClearance.Lowest(c));
            }
        }

        return low;
    }

    private static float Highest(Collider[] parts)
    {
        var high = float.NegativeInfinity;
        foreach (var c in parts)
        {
            if (Component.IsAlive(c))
            {
                var centre = c.Transform.TransformPoint(c.Center).Y;
                high = MathF.Max(high, centre + (centre - GroundClearance.Lowest(c)));
            }
        }

        return high;
    }

    /// <summary>The ragdoll left where the body died: by name, the nearest to the death.</summary>
    private SceneObject? FindRagdoll(Flight f)
    {
        SceneObject? best = null;
        foreach (var r in Runtime.FindObjectsOfType<AlienSweep.RagdollController>())
        {
            if (r.SceneObject.Name == f.RagdollName
                && (best is null || Vector3.DistanceSquared(r.Transform.Position, f.Last) < Vector3.DistanceSquared(best.Transform.Position, f.Last)))
            {
                best = r.SceneObject;
            }
        }

        return best;
    }

    private sealed class Flight(CharacterParentController person, string ragdollName, float ground)
    {
        public CharacterParentController Person { get; } = person;

        public string RagdollName { get; } = ragdollName;

        public float Ground { get; } = ground;

        public Vector3 Release { get; set; }

        public Vector3 Last { get; set; }

        public float Held { get; set; }

        public float HeldLowest { get; set; } = float.PositiveInfinity;

        public float Flying { get; set; }

        public float ThrowPeak { get; set; } = float.NegativeInfinity;

        public SceneObject? Ragdoll { get; set; }

        public Collider[]? Parts { get; set; }

        public Collider[]? Body { get; set; }

        public float RagdollStart { get; set; } = float.NaN;

        public float RagdollGround { get; set; }

        public float RagdollPeak { get; set; } = float.NegativeInfinity;

        public float RagdollAge { get; set; }

        public bool DiedHeld { get; set; }
    }
}
