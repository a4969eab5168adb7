using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

/// <summary>Shows whatever another raw image shows: a dimmed, cropped backdrop behind a creative that does not fill its frame.</summary>
public sealed class TextureEcho : Component
{
    public RawImage? Source;
    public RawImage? Target;

    protected override void LateUpdate()
    {
        if (Source is not null && Target is not null && !ReferenceEquals(Target.Texture, Source.Texture))
        {
            Target.Texture = Source.Texture;
        }
    }
}
