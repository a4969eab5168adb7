namespace Vornhaus.Engine.Core;

/// <summary>
/// The services the host chooses for one runtime (the ad and analytics SDKs, the wall clock), by the type
/// they are looked up by. The executable and each test choose them where they build the runtime; nothing
/// is chosen from a static, so two runtimes never share a choice.
/// </summary>
public sealed class RuntimeServices
{
    private readonly Dictionary<Type, Func<GameRuntime, object>> choices = [];

    /// <summary>Makes the runtime's <typeparamref name="T"/> with <paramref name="make"/>, on first use.</summary>
    public RuntimeServices Choose<T>(Func<GameRuntime, T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        choices[typeof(T)] = make;
        return this;
    }

    /// <summary>Gives the runtime this <typeparamref name="T"/>.</summary>
    public RuntimeServices Use<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        return Choose(_ => service);
    }

    /// <summary>Whether a <typeparamref name="T"/> was chosen.</summary>
    public bool Has<T>()
        where T : class => choices.ContainsKey(typeof(T));

    internal T? Make<T>(GameRuntime runtime)
        where T : class =>
        choices.TryGetValue(typeof(T), out var make) ? (T)make(runtime) : null;
}
