/*
 * Opens the settings dialog through the menu, presses its sliders and buttons, and compares four
 * places a volume can live: the slider, the mixer, SaveData in memory and the save file. Moving a
 * slider may change only the mixer, Save has to write the file, and Close has to put slider and
 * mixer back. Restarts are played by disposing one game and opening another on the same folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>The settings dialog of the main menu, driven as a player would, and its values across restarts.</summary>
public sealed class SoundSettingsTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, not a directory, which is why Dispose checks that the folder
    /// exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-sound-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private string SavePath => Path.Combine(folder, "SavedGame.json");

    /// <summary>
    /// Unlike ScreensFixture.AtMenu this does not wait for the store, which these tests never use.
    /// </summary>
    private GameFixture AtMainMenu()
    {
        var game = new GameFixture(folder);
        game.PlayThroughSplash();
        return game;
    }

    private static float Parameter(string name)
    {
        // GetFloat returns false for a name the mixer does not expose, so a misspelled parameter
        // fails here instead of reading as 0.
        Assert.True(Orx_SFXController.Instance!.SoundMixer!.GetFloat(name, out var v));
        return v;
    }

    private static Slider SliderOf(GameFixture game, string name) => game.Find(name)!.GetComponent<Slider>()!;

    private static void OpenSettings(GameFixture game)
    {
        // The Settings button sits on the MORE card, so that card has to be opened first.
        game.Tap("More");
        game.Host.Click(game.ButtonNamed("Settings"));
        Assert.NotNull(game.Find("SettingsScreen"));
    }

    /// <summary>Presses the slider's track at a fraction of its width.</summary>
    private static void SlideTo(GameFixture game, Slider slider, float fraction)
    {
        // The rectangle is in screen coordinates. For a track starting at X 100 and 200 wide, a
        // fraction of 0.25 presses at X 150, halfway down its height.
        var r = slider.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        game.Host.Click(new Vector2(r.X + (r.Width * fraction), r.Y + (r.Height / 2)));
    }

    [Fact]
    public void The_dialog_opens_hidden_from_the_menu_showing_the_saved_volumes()
    {
        using var game = AtMainMenu();
        Assert.Null(game.Find("SettingsScreen"));
        // Set in memory before the dialog opens, because it takes its slider positions from
        // SaveData on opening. The two values differ so that swapped sliders would be noticed.
        SaveData.Instance!.MusicVolume = 0.4f;
        SaveData.Instance.SFXVolume = 0.7f;
        OpenSettings(game);
        Assert.Equal(0.4f, SliderOf(game, "Music Slider").Value);
        Assert.Equal(0.7f, SliderOf(game, "Effects Slider").Value);
        Assert.Equal(0f, SliderOf(game, "Music Slider").MinValue);
        Assert.Equal(1f, SliderOf(game, "Music Slider").MaxValue);
    }

    [Fact]
    public void Moving_a_slider_is_heard_at_once_and_saves_nothing()
    {
        using var game = AtMainMenu();
        var before = File.ReadAllText(SavePath);
        OpenSettings(game);
        SlideTo(game, SliderOf(game, "Music Slider"), 0.25f);
        SlideTo(game, SliderOf(game, "Effects Slider"), 0.75f);
        Assert.Equal(0.25f, Parameter("MusicVolume"), 2);
        Assert.Equal(0.75f, Parameter("SFXVolume"), 2);
        // 1 is the volume of a new save. It must stay while the mixer already plays at 0.25.
        Assert.Equal(1f, SaveData.Instance!.MusicVolume);
        Assert.Equal(before, File.ReadAllText(SavePath));
    }

    [Fact]
    public void Saving_stores_both_values_closes_the_dialog_and_they_come_back_after_a_restart()
    {
        using (var game = AtMainMenu())
        {
            OpenSettings(game);
            SlideTo(game, SliderOf(game, "Music Slider"), 0.3f);
            SlideTo(game, SliderOf(game, "Effects Slider"), 0.6f);
            game.Host.Click(game.ButtonNamed("Save"));
            Assert.Null(game.Find("SettingsScreen"));
            // Reads the file and not SaveData, since only the file proves that Save wrote
            // anything.
            var json = JsonNode.Parse(File.ReadAllText(SavePath))!;
            Assert.Equal(0.3f, (float)json["MusicVolume"]!, 2);
            Assert.Equal(0.6f, (float)json["SFXVolume"]!, 2);
        }

        using (var game = new GameFixture(folder))
        {
            // A single step, with the splash still to come and no dialog opened: the mixer must
            // have the saved volumes by then.
            game.Host.Step();
            Assert.Equal(0.3f, Parameter("MusicVolume"), 2);
            Assert.Equal(0.6f, Parameter("SFXVolume"), 2);
            game.PlayThroughSplash();
            OpenSettings(game);
            Assert.Equal(0.3f, SliderOf(game, "Music Slider").Value, 2);
        }
    }

    [Fact]
    public void Closing_without_saving_puts_sliders_and_mixer_back_and_writes_nothing()
    {
        using var game = AtMainMenu();
        SaveData.Instance!.MusicVolume = 0.5f;
        SaveData.Instance.SFXVolume = 0.9f;
        Orx_SaveSystem.SaveProgress();
        // The values were set directly in SaveData, so the mixer is told to load them; otherwise
        // it would start out of step with the save.
        Orx_SFXController.Instance!.LoadDefaultVolumes();
        // Taken after SaveProgress, as the final comparison expects the file to hold 0.5 and 0.9
        // already.
        var before = File.ReadAllText(SavePath);

        OpenSettings(game);
        var music = SliderOf(game, "Music Slider");
        var effects = SliderOf(game, "Effects Slider");
        SlideTo(game, music, 0.1f);
        SlideTo(game, effects, 0.1f);
        // Confirms that the mixer really moved, so that finding 0.9 after closing means it was put
        // back.
        Assert.Equal(0.1f, Parameter("SFXVolume"), 2);
        game.Host.Click(game.ButtonNamed("Close"));

        Assert.Null(game.Find("SettingsScreen"));
        // The sliders were looked up while the dialog was open, because Find no longer returns it
        // once closed. The comparison is exact, as the values come from the save and not from a
        // press position.
        Assert.Equal(0.5f, music.Value);
        Assert.Equal(0.9f, effects.Value);
        Assert.Equal(0.5f, Parameter("MusicVolume"));
        Assert.Equal(0.9f, Parameter("SFXVolume"));
        Assert.Equal(before, File.ReadAllText(SavePath));
    }

    [Fact]
    public void The_dialog_buttons_make_the_button_sound()
    {
        using var game = AtMainMenu();
        var controller = Orx_SFXController.Instance!;
        OpenSettings(game);
        Assert.Same(controller.ButtonPress, controller.SFXAudioSource!.Clip);
        Assert.True(controller.SFXAudioSource.IsPlaying);
    }

    [Fact]
    public void Volumes_edited_in_the_save_file_are_not_a_tampering_and_reach_the_mixer_at_start()
    {
        // This first run exists only to have the game write a save file that can then be edited.
        using (var game = new GameFixture(folder))
        {
            game.Host.Step();
        }

        var json = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        json["MusicVolume"] = 0.2f;
        // Zero is a valid volume and must be kept, not taken for a missing value.
        json["SFXVolume"] = 0f;
        File.WriteAllText(SavePath, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));

        using (var game = new GameFixture(folder))
        {
            game.Host.Step();
            Assert.Equal(0.2f, Parameter("MusicVolume"));
            Assert.Equal(0f, Parameter("SFXVolume"));

            // The splash jingle started before anything could be heard at the saved level.
            game.Host.Step();
            // Checks the gain of the voice itself, since a correct mixer value would not show that
            // the playing sound follows it.
            Assert.Equal(0f, Orx_SFXController.Instance!.SFXAudioSource!.Voice!.Gain);
        }
    }
}
