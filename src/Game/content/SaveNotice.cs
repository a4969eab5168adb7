using System.Numerics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.Content;

/// <summary>
/// A small pill in the bottom-left corner while the progress is not on disk: the session cannot save (the
/// save file could not be read and is left alone), or the last write failed. It never takes a click, so
/// play goes on under it.
/// </summary>
internal sealed class SaveNotice : Component
{
    public SceneObject? Pill;

    public static void Build(TemplateContext ctx)
    {
        var canvas = Ui.Canvas(ctx, "Save Notice", sortOrder: 850);
        var pill = Ui.Image(ctx, canvas, "Pill", Palette.Coral.WithAlpha(0.92f), Ui.BottomLeft, new Vector2(270, 34), new Vector2(24, -24), radius: 17);
        pill.RaycastTarget = false;
        var text = Ui.Label(ctx, pill.SceneObject, "Text", Orx_SaveSystem.NotSavedNotice, 18, Ui.Center, new Vector2(258, 30), color: Palette.Cream, bold: true);
        text.RaycastTarget = false;
        pill.SceneObject.SetActive(false);
        canvas.AddComponent<SaveNotice>(n => n.Pill = pill.SceneObject);
    }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (Pill is not null && Pill.ActiveSelf != Orx_SaveSystem.ProgressAtRisk)
        {
            Pill.SetActive(Orx_SaveSystem.ProgressAtRisk);
        }
    }
}
