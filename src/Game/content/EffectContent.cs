using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content;

/// <summary>
/// The effect templates: the blue flash of a reveal, the orange burst of a death (with dust on the ground, a
/// small camera shake and, in a window, a few frames of hit-stop), and the sparkle of a dissolving alien.
/// Every burst added for looks scatters from its own seed, leaving the game's random numbers alone.
/// </summary>
internal static class EffectContent
{
    public const string ChestAppearBlue = "Particles/ChestAppearBlue";
    public const string SoulExplosionOrange = "Particles/SoulExplosionOrange";
    public const string LandingDust = "Particles/LandingDust";
    public const string AlienDissolve = "Particles/AlienDissolve";

    public static void Register(GameRuntime runtime)
    {
        runtime.Resources.RegisterTemplate(ChestAppearBlue, ctx =>
        {
            var o = ctx.Create("ChestAppearBlue");
            o.AddComponent<ParticleBurst>(p =>
            {
                p.Count = 48;
                p.Speed = 3.2f;
                p.Upward = 0.8f;
                p.Gravity = 1.5f;
                p.Lifetime = 0.9f;
                p.Size = 0.1f;
                p.StartColor = new Color(0.55f, 0.85f, 1f);
                p.EndColor = new Color(0.2f, 0.35f, 1f, 0);
            });
            // A ring of brighter sparks that shoots out level with the chest.
            var ring = ctx.Create("Ring", o);
            ring.AddComponent<ParticleBurst>(p =>
            {
                p.Seed = 101;
                p.Count = 28;
                p.Speed = 4.5f;
                p.Upward = 0f;
                p.Gravity = 0f;
                p.Drag = 5f;
                p.Lifetime = 0.5f;
                p.Size = 0.16f;
                p.StartColor = new Color(0.85f, 0.95f, 1f);
                p.EndColor = new Color(0.3f, 0.6f, 1f, 0);
            });
            return o;
        });
        runtime.Resources.RegisterTemplate(SoulExplosionOrange, ctx =>
        {
            var o = ctx.Create("SoulExplosionOrange");
            o.AddComponent<ParticleBurst>(p =>
            {
                p.Count = 64;
                p.Speed = 5f;
                p.Upward = 0.5f;
                p.Gravity = -3f;
                p.Lifetime = 0.8f;
                p.Size = 0.14f;
                p.StartColor = new Color(1f, 0.75f, 0.2f);
                p.EndColor = new Color(0.9f, 0.2f, 0.05f, 0);
            });
            var flash = ctx.Create("Flash", o);
            flash.AddComponent<ParticleBurst>(p =>
            {
                p.Seed = 202;
                p.Count = 10;
                p.Speed = 0.6f;
                p.Gravity = 0f;
                p.Lifetime = 0.25f;
                p.Size = 0.7f;
                p.StartColor = new Color(1f, 0.95f, 0.7f);
                p.EndColor = new Color(1f, 0.5f, 0.1f, 0);
            });
            o.AddComponent<Impact>();
            return o;
        });
        runtime.Resources.RegisterTemplate(LandingDust, ctx =>
        {
            var o = ctx.Create("LandingDust");
            o.AddComponent<ParticleBurst>(p =>
            {
                p.Seed = 303;
                p.Style = ParticleBurst.ParticleStyle.Soft;
                p.Count = 26;
                p.Speed = 2.6f;
                p.SpeedJitter = 0.4f;
                p.Upward = 0.15f;
                p.Gravity = 0.4f;
                p.Drag = 3.5f;
                p.Lifetime = 0.9f;
                p.Size = 0.45f;
                p.StartColor = new Color(0.82f, 0.76f, 0.66f, 0.7f);
                p.EndColor = new Color(0.85f, 0.8f, 0.72f, 0);
            });
            return o;
        });
        runtime.Resources.RegisterTemplate(AlienDissolve, ctx =>
        {
            var o = ctx.Create("AlienDissolve");
            o.AddComponent<ParticleBurst>(p =>
            {
                p.Seed = 404;
                p.Count = 44;
                p.Speed = 1.6f;
                p.Upward = 0.9f;
                p.Gravity = 1.2f;
                p.Drag = 1.5f;
                p.Lifetime = 1.1f;
                p.Size = 0.13f;
                p.StartColor = new Color(0.6f, 1f, 0.6f);
                p.EndColor = new Color(0.2f, 0.9f, 0.5f, 0);
            });
            return o;
        });
    }

    /// <summary>
    /// Where a body dies: dust where it meets the ground, a small shake of the picture and, in a window, a
    /// few frames of hit-stop. The dust's ground is found by a read-only cast against static colliders.
    /// </summary>
    internal sealed class Impact : Component
    {
        private const float StopScale = 0.05f;
        private float stopLeft;

        protected override void Start()
        {
            var at = Transform.Position;
            var ground = Physics.RaycastStatic(Runtime, new Ray(at + new Vector3(0, 0.3f, 0), -Vector3.UnitY), 4f, 1 << Layers.Environment, out var hit)
                ? hit.Point
                : at - new Vector3(0, 1.5f, 0);
            Effects.Spawn(Runtime, LandingDust, ground + new Vector3(0, 0.1f, 0));
            RenderWorld.For(Runtime).Shake(0.55f);
            if (!Runtime.Options.Headless && Time.TimeScale == 1)
            {
                Time.TimeScale = StopScale;
                stopLeft = 0.07f;
            }
        }

        protected override void Update()
        {
            if (stopLeft <= 0)
            {
                return;
            }

            stopLeft -= Time.UnscaledDeltaTime;
            // Give time back only if nothing else (a pause) has set it meanwhile.
            if (stopLeft <= 0 && Time.TimeScale == StopScale)
            {
                Time.TimeScale = 1;
            }
        }

        protected override void OnDestroy()
        {
            if (stopLeft > 0 && Time.TimeScale == StopScale)
            {
                Time.TimeScale = 1;
            }
        }
    }
}
