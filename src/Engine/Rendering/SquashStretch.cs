using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// Squashes and stretches the meshes below its object as they are drawn, keeping their volume: stretched by
/// 1 + <see cref="Amount"/> along <see cref="Axis"/> and thinned the other ways, about a pivot at the object's
/// position plus <see cref="PivotOffset"/> (the feet, say). Only the picture changes: transforms, colliders and
/// bounds used by anything but the renderer stay as they are. A spring carries the amount to
/// <see cref="Target"/>, so a kick overshoots and settles; at rest on zero the component switches itself off.
/// </summary>
public sealed class SquashStretch : Component
{
    /// <summary>The most it stretches, and the most it squashes (as a negative amount).</summary>
    public const float MaxStretch = 0.8f;
    public const float MaxSquash = -0.5f;

    private Spring spring = new(3.2f, 0.32f);
    private MeshRenderer[] renderers = [];

    /// <summary>The world direction it stretches along (normalised when used).</summary>
    public Vector3 Axis = Vector3.UnitY;

    /// <summary>The pivot, in world units from the object's position.</summary>
    public Vector3 PivotOffset;

    /// <summary>How fast it wobbles back (swings a second) and how quickly the wobble dies (1: none).</summary>
    public float Frequency
    {
        get => spring.Frequency;
        set => spring.Frequency = value;
    }

    public float Damping
    {
        get => spring.Damping;
        set => spring.Damping = value;
    }

    /// <summary>The stretch it settles at (0 for its own shape; above 0 to hold a stretch, as in flight).</summary>
    public float Target
    {
        get => spring.Target.X;
        set
        {
            spring.Target = new Vector3(Math.Clamp(value, MaxSquash, MaxStretch), 0, 0);
            Wake();
        }
    }

    /// <summary>The stretch drawn now: above 0 stretched, below 0 squashed.</summary>
    public float Amount => Math.Clamp(spring.Value.X, MaxSquash, MaxStretch);

    /// <summary>Whether it changes the picture at all now.</summary>
    public bool IsActive => MathF.Abs(Amount) > 1e-4f;

    /// <summary>Sets the shape now (a landing's squash) and lets the spring bring it back with an overshoot.</summary>
    public void Pop(float amount, float velocity = 0)
    {
        spring.Value = new Vector3(Math.Clamp(amount, MaxSquash, MaxStretch), 0, 0);
        spring.Velocity = new Vector3(velocity, 0, 0);
        Wake();
    }

    /// <summary>Pushes the shape's speed of change (a grab's jolt) without setting it.</summary>
    public void Kick(float velocity)
    {
        spring.Velocity += new Vector3(velocity, 0, 0);
        Wake();
    }

    /// <summary>The drawn change, as a world matrix to apply after a mesh's own.</summary>
    public Matrix4x4 Deform
    {
        get
        {
            var s = 1 + Amount;
            var thin = 1 / MathF.Sqrt(s);
            var a = Axis.LengthSquared() > 1e-8f ? Vector3.Normalize(Axis) : Vector3.UnitY;
            var d = s - thin;
            var m = new Matrix4x4(
                thin + (d * a.X * a.X), d * a.X * a.Y, d * a.X * a.Z, 0,
                d * a.Y * a.X, thin + (d * a.Y * a.Y), d * a.Y * a.Z, 0,
                d * a.Z * a.X, d * a.Z * a.Y, thin + (d * a.Z * a.Z), 0,
                0, 0, 0, 1);
            var pivot = Transform.Position + PivotOffset;
            return Matrix4x4.CreateTranslation(-pivot) * m * Matrix4x4.CreateTranslation(pivot);
        }
    }

    /// <summary>Binds the renderers below (inactive ones too, such as a model shown later).</summary>
    public void Bind()
    {
        foreach (var r in renderers)
        {
            if (r.Deform == this)
            {
                r.Deform = null;
            }
        }

        renderers = [.. SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)];
        foreach (var r in renderers)
        {
            r.Deform = this;
        }
    }

    protected override void Start() => Bind();

    protected override void Update()
    {
        spring.Step(Time.DeltaTime);
        if (spring.Target.X == 0 && spring.IsSettled())
        {
            spring.Settle();
            Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var r in renderers)
        {
            if (r.Deform == this)
            {
                r.Deform = null;
            }
        }
    }

    private void Wake()
    {
        if (!Enabled)
        {
            Enabled = true;
        }
    }
}
