namespace Vornhaus.Engine.Core;

/// <summary>
/// Something a runtime has one of, made on first use: <c>X.For(runtime)</c> is
/// <c>runtime.Service&lt;X&gt;()</c>. <see cref="Create"/> makes it and, when it runs every frame or
/// every fixed step, adds it to the runtime's systems.
/// </summary>
public interface IRuntimeService<TSelf>
    where TSelf : class, IRuntimeService<TSelf>
{
    static abstract TSelf Create(GameRuntime runtime);
}
