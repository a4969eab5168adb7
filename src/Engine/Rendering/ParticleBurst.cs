using System.Numerics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// A one-shot burst of small glowing particles flung outward from the object, slowed by drag and pulled by
/// gravity, fading over their life. Simulated in the engine (headless too); the renderer draws them.
/// </summary>
public sealed class ParticleBurst : Component
{
    private Particle[] particles = [];

    public int Count = 40;
    public float Speed = 4f;
    public float SpeedJitter = 0.5f;
    public float Lifetime = 0.9f;
    public float Size = 0.12f;
    public float Gravity = -2f;
    public float Drag = 2f;

    /// <summary>Bias of the launch direction upward (0 a sphere, 1 mostly up).</summary>
    public float Upward = 0.4f;
    /// <summary>Glow: bright round sprites with a white-hot centre; Soft: flat soft discs (dust, smoke, confetti).</summary>
    public ParticleStyle Style = ParticleStyle.Glow;

    /// <summary>
    /// Non-zero: the burst scatters from its own generator seeded by this and its position, and draws nothing
    /// from the runtime's random numbers, so a purely decorative burst leaves the game's sequence alone.
    /// </summary>
    public int Seed;

    public Color StartColor = new(0.4f, 0.8f, 1f);
    public Color EndColor = new(0.2f, 0.3f, 1f, 0f);

    public ReadOnlySpan<Particle> Particles => particles;

    public bool IsFinished { get; private set; }

    protected override void OnEnable() => RenderWorld.For(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.For(Runtime).Remove(this);

    protected override void Start()
    {
        var origin = Transform.Position;
        var rng = Seed != 0 ? new Random(Seed ^ BitConverter.SingleToInt32Bits(origin.X * 7.1f) ^ (BitConverter.SingleToInt32Bits(origin.Z) * 31)) : Runtime.Random;
        particles = new Particle[Math.Max(0, Count)];
        for (var i = 0; i < particles.Length; i++)
        {
            var dir = new Vector3((float)((rng.NextDouble() * 2) - 1), (float)((rng.NextDouble() * 2) - 1), (float)((rng.NextDouble() * 2) - 1));
            if (dir.LengthSquared() < 1e-4f)
            {
                dir = Vector3.UnitY;
            }

            dir = Vector3.Normalize(Vector3.Normalize(dir) + (Vector3.UnitY * Upward));
            var speed = Speed * (1 + (SpeedJitter * (float)((rng.NextDouble() * 2) - 1)));
            particles[i] = new Particle(origin, dir * speed, 0, Size * (0.6f + (0.8f * (float)rng.NextDouble())), StartColor);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var alive = false;
        for (var i = 0; i < particles.Length; i++)
        {
            // Particle is a struct, so without the ref these changes would go to a copy and be
            // lost.
            ref var p = ref particles[i];
            if (p.Age >= Lifetime)
            {
                continue;
            }

            alive = true;
            p.Age += dt;
            p.Velocity += new Vector3(0, Gravity * dt, 0);
            // Clamped so that a long frame stops the particle rather than reversing it: with Drag
            // 2, a 0.1 s step keeps 80% of the velocity and any step from 0.5 s up keeps none.
            p.Velocity *= MathF.Max(0, 1 - (Drag * dt));
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(StartColor, EndColor, p.Age / Lifetime);
        }

        // A particle that expires in this pass still counted as alive, so this turns true one
        // Update later.
        IsFinished = !alive;
    }

    /// <summary>How the renderer draws the particles.</summary>
    public enum ParticleStyle
    {
        Glow,
        Soft,
    }

    /// <summary>One particle's state.</summary>
    public struct Particle(Vector3 position, Vector3 velocity, float age, float size, Color color)
    {
        public Vector3 Position = position;
        public Vector3 Velocity = velocity;
        public float Age = age;
        public float Size = size;
        public Color Color = color;
    }
}
