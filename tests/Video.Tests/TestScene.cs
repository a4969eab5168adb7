using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Video.Tests;

/// <summary>A headless host that decodes in this process, booted into an empty scene named "S".</summary>
internal sealed class TestScene : IDisposable
{
    public TestScene()
    {
        Host = new HeadlessHost(new RuntimeOptions { Video = VideoDecoding.InThisProcess });
        Host.Runtime.Scenes.Register("S", _ => { });
        Host.Boot("S");
    }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    public SceneObject Create(string name) => Runtime.CreateObject(name);

    public void Dispose() => Host.Dispose();
}
