using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Content;

/// <summary>
/// The sound settings dialog: a dimmed backdrop with a rounded card holding the title, a music slider, an
/// effects slider (both 0..1, the mixer's linear gain) and the save and close buttons. It starts hidden.
/// </summary>
internal static class SettingsDialogContent
{
    public static SceneObject Build(TemplateContext ctx, SceneObject parent)
    {
        var dim = Ui.Panel(ctx, parent, "SettingsScreen", Palette.Ink.WithAlpha(0.6f));
        var root = dim.SceneObject;
        Ui.Image(ctx, root, "Border", Palette.Teal, Ui.Center, new Vector2(632, 442), radius: 38, frame: Ui.BorderFrame);
        var card = Ui.Image(ctx, root, "Card", Palette.Deep, Ui.Center, new Vector2(620, 430), radius: 32).SceneObject;
        var title = Ui.Label(ctx, card, "Title", "SETTINGS", 50, Ui.Top, new Vector2(560, 70), new Vector2(0, 34), Palette.Cream, bold: true);
        title.Shadow = true;

        var music = Row(ctx, card, "Music", "MUSIC", -50, Palette.Sky);
        var effects = Row(ctx, card, "Effects", "EFFECTS", 30, Palette.Orange);

        var save = Ui.Button(ctx, card, "Save", "SAVE", Ui.Bottom, new Vector2(220, 72), new Vector2(-125, -38), Palette.Gold, 32);
        var close = Ui.Button(ctx, card, "Close", "CLOSE", Ui.Bottom, new Vector2(220, 72), new Vector2(125, -38), Palette.Coral, 32);

        var settings = root.AddComponent<Orx_GameSettings>(s =>
        {
            s.MusicSlider = music;
            s.SFXSlider = effects;
        });
        music.OnValueChanged += _ => settings.SetMusicVolume();
        effects.OnValueChanged += _ => settings.SetSFXVolume();
        save.OnClick += () =>
        {
            ButtonSound();
            settings.SaveSettings();
        };
        close.OnClick += () =>
        {
            ButtonSound();
            settings.DiscardSettings();
        };

        close.SceneObject.AddComponent<BackKey>(b => b.Priority = 20);
        // Fades only: its sliders answer where they are drawn, so the card does not grow under a drag.
        Ui.Ease(root);
        root.SetActive(false);
        return root;
    }

    /// <summary>Opens the dialog with the button sound, as the menu's other buttons do.</summary>
    public static void Open(SceneObject dialog)
    {
        ButtonSound();
        dialog.SetActive(true);
    }

    private static void ButtonSound()
    {
        // Without an available sound controller the press stays silent and the button's action
        // still runs. GameManager.Instance must exist by the time a button is pressed.
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
        }
    }

    /// <summary>A caption and a rounded slider track with a fill and a round knob.</summary>
    private static Slider Row(TemplateContext ctx, SceneObject card, string name, string caption, float y, Color accent)
    {
        var label = Ui.Label(ctx, card, name + " Label", caption, 30, Ui.Center, new Vector2(180, 50), new Vector2(-200, y), Palette.Cream, bold: true, align: TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        var track = Ui.Image(ctx, card, name + " Slider", Palette.Night, Ui.Center, new Vector2(340, 22), new Vector2(90, y), radius: 11);
        // The left anchor and zero width given here are only placeholders: the anchors and zero
        // size delta set below stretch the fill over the whole track.
        var fill = Ui.Image(ctx, track.SceneObject, "Fill", accent, Ui.Left, new Vector2(0, 22), radius: 11);
        fill.RaycastTarget = false;
        fill.RectTransform.AnchorMin = new Vector2(0, 0);
        fill.RectTransform.AnchorMax = new Vector2(1, 1);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RectTransform.AnchoredPosition = Vector2.Zero;
        var knob = Ui.Image(ctx, track.SceneObject, "Handle", Palette.Cream, Ui.Left, new Vector2(40, 40), radius: 20);
        knob.RaycastTarget = false;
        knob.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        return track.SceneObject.AddComponent<Slider>(s =>
        {
            s.MinValue = 0;
            s.MaxValue = 1;
            s.TargetGraphic = track;
            s.FillRect = fill.RectTransform;
            s.HandleRect = knob.RectTransform;
            // Starts at full, set after the range and without raising OnValueChanged.
            s.SetValueWithoutNotify(1);
        });
    }
}
