using Vornhaus.Engine.Core;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;

namespace Vornhaus.Content;

/// <summary>One logo texture per brand at "Vornhaus/BrandLogo/&lt;brand&gt;", drawn on first load.</summary>
internal static class BrandContent
{
    public static void Register(GameRuntime runtime)
    {
        foreach (var brand in Enum.GetValues<Brands>())
        {
            runtime.Resources.Register(OrxSettings.BrandLogoPath + brand, () => ProceduralTextures.BrandLogo(brand));
        }
    }
}
