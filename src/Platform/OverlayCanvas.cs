using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Platform;

/// <summary>
/// The screens the platform draws over the game (test ads, native dialogs): a canvas of its own that
/// outlives scene loads, children on the UI layer, and a cover that takes every press meant for the game.
/// </summary>
internal static class OverlayCanvas
{
    /// <summary>The physics layer the game's UI uses.</summary>
    public const int UiLayer = 5;

    /// <summary>A stretched canvas above the game that stays across scene loads.</summary>
    public static SceneObject Create(GameRuntime runtime, string name, int sortOrder, Vector2 referenceResolution)
    {
        var root = runtime.CreateObject(name);
        root.Layer = UiLayer;
        root.AddComponent<Canvas>(c =>
        {
            c.SortOrder = sortOrder;
            c.ReferenceResolution = referenceResolution;
        });
        root.AddComponent<RectTransform>().Stretch();
        runtime.Scenes.DontDestroyOnLoad(root);
        return root;
    }

    public static SceneObject Child(GameRuntime runtime, SceneObject parent, string name)
    {
        var obj = runtime.CreateObject(name, parent.Transform);
        obj.Layer = UiLayer;
        return obj;
    }

    /// <summary>A full-size tinted sheet; being a hit target, it keeps presses from reaching anything behind it.</summary>
    public static SceneObject Cover(GameRuntime runtime, SceneObject parent, string name, Color color)
    {
        var obj = Child(runtime, parent, name);
        obj.AddComponent<RectTransform>().Stretch();
        obj.AddComponent<Image>(i => i.Color = color);
        return obj;
    }
}
