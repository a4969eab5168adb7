namespace Vornhaus.Engine.Core;

/// <summary>Implemented by components that react when the application is paused or resumed.</summary>
public interface IApplicationPauseHandler
{
    void OnApplicationPause(bool paused);
}
