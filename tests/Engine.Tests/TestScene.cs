using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests;

/// <summary>A headless host booted into an empty scene named "S", plus any extra scenes.</summary>
internal sealed class TestScene : IDisposable
{
    public TestScene(Action<TemplateContext>? build = null)
    {
        Host = new HeadlessHost();
        Host.Runtime.Scenes.Register("S", build ?? (_ => { }));
        Host.Boot("S");
    }

    public HeadlessHost Host { get; }

    public Core.GameRuntime Runtime => Host.Runtime;

    public SceneObject Create(string name) => Runtime.CreateObject(name);

    public void Dispose() => Host.Dispose();
}
