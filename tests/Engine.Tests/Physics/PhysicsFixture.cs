/*
 * Boots a headless host with a single scene whose content the test supplies as a callback, and
 * disposes that host with the fixture. The callback has run by the time the constructor returns,
 * so tests can capture objects in it and use them straight after. The static builders are called
 * inside the callback with its context.
 */
using System.Numerics;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests.PhysicsLayer;

/// <summary>A headless host with one scene built by the test, plus small builders for physics objects.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(Action<TemplateContext, PhysicsFixture> build)
    {
        Host = new HeadlessHost();
        // Registered before Boot, which looks the scene up by this name. Host is already set when
        // the callback receives the fixture.
        Host.Runtime.Scenes.Register("S", ctx => build(ctx, this));
        Host.Boot("S");
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World => PhysicsWorld.For(Host.Runtime);

    /// <summary>
    /// Filtered again on each enumeration, so errors logged later are seen too.
    /// </summary>
    public IEnumerable<LogEntry> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error);

    public static SceneObject Ground(TemplateContext ctx, int layer = 0)
    {
        var g = ctx.Create("Ground");
        g.Tag = "Ground";
        g.Layer = layer;
        // Half the box's thickness down, which puts its top face at y = 0.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>(b => b.Size = new Vector3(200, 1, 200));
        return g;
    }

    public static SceneObject Box(TemplateContext ctx, string name, Vector3 position, Vector3 size, bool body = true, int layer = 0)
    {
        var o = ctx.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        // Without a body the collider is static.
        if (body)
        {
            o.AddComponent<Rigidbody>();
        }

        return o;
    }

    public static SceneObject Sphere(TemplateContext ctx, string name, Vector3 position, float radius, bool body = true, int layer = 0)
    {
        var o = ctx.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(s => s.Radius = radius);
        if (body)
        {
            o.AddComponent<Rigidbody>();
        }

        return o;
    }

    /// <summary>A character-like capsule standing on its feet at <paramref name="feet"/>.</summary>
    public static SceneObject Capsule(TemplateContext ctx, string name, Vector3 feet, float radius = 0.4f, float height = 1.8f, int layer = 0)
    {
        var o = ctx.Create(name);
        o.Layer = layer;
        o.Transform.Position = feet;
        o.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = radius;
            c.Height = height;
            // Lifts the capsule by half its height, so the object's position is at the feet: a
            // height of 1.8 puts the centre 0.9 above them. No body is added here.
            c.Center = new Vector3(0, height / 2, 0);
        });
        return o;
    }

    public void Dispose() => Host.Dispose();
}
