/*
 * Registers two particle effects under fixed resource paths. The paths are public constants, so
 * code that asks for an effect can use the same key as the registration. Each builder makes one
 * object with one ParticleBurst and sets its numbers in the callback, so an effect's whole look is
 * tuned in one place.
 */
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Content;

/// <summary>The two effect templates: the blue flash of a reveal and the orange burst of a death.</summary>
internal static class EffectContent
{
    public const string ChestAppearBlue = "Particles/ChestAppearBlue";
    public const string SoulExplosionOrange = "Particles/SoulExplosionOrange";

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
                // An alpha of 0 at the end of the lifetime makes the particles fade away instead
                // of cutting off.
                p.EndColor = new Color(0.2f, 0.35f, 1f, 0);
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
                // The sign is opposite to the blue flash's 1.5, so the two bursts are pulled in
                // opposite directions.
                p.Gravity = -3f;
                p.Lifetime = 0.8f;
                p.Size = 0.14f;
                p.StartColor = new Color(1f, 0.75f, 0.2f);
                p.EndColor = new Color(0.9f, 0.2f, 0.05f, 0);
            });
            return o;
        });
    }
}
