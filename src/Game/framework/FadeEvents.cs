using Vornhaus.Engine.Scenes;

namespace Vornhaus.Orxframe;

/// <summary>On the fader: its fade-out animation calls <see cref="OnFadeCompleted"/> when the screen is covered.</summary>
public class FadeEvents : Component
{
    public void OnFadeCompleted() => FadeSystem.Instance?.OnSceneLoaded?.Invoke();
}
