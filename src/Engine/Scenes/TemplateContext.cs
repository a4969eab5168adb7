using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Scenes;

/// <summary>What a template or scene builder is given: the runtime to create objects in.</summary>
public sealed class TemplateContext
{
    internal TemplateContext(GameRuntime runtime) => Runtime = runtime;

    public GameRuntime Runtime { get; }

    /// <summary>Creates an object; with a parent it is created as the parent's child.</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => Runtime.CreateObject(name, parent?.Transform);
}
