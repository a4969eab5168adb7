namespace Vornhaus.Engine.Scenes;

/// <summary>
/// A stored scene object: a builder that makes a fresh object tree each time it is instantiated, so live
/// components are never copied.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<TemplateContext, SceneObject> build;

    public ObjectTemplate(string name, Func<TemplateContext, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal SceneObject Build(TemplateContext context) => build(context);
}
