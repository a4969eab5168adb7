/*
 * Checks the cue manager in two settings: as the GamePlay scene carries it, with its real table
 * and mixer, and built by hand in an empty scene with made-up records. The fixture registers and
 * boots that empty scene, so a test chooses whether a manager exists at all. This matters because
 * the manager is reached through a static instance and a second live one removes itself. Tests
 * that load GamePlay step the host once before they read the instance.
 */
using Vornhaus.AlienSweep;
using Vornhaus.Content.Audio;
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Game.Tests;

/// <summary>The game's cue table: what the game scene carries, and the manager's look-up and single-instance rules.</summary>
public sealed class CueManagerTests : IDisposable
{
    private readonly GameFixture game = new(boot: false);

    public CueManagerTests()
    {
        // Registered before Boot can name it; having no objects, it leaves the first manager a
        // test makes as the live one.
        game.Host.Runtime.Scenes.Register("Empty", _ => { });
        game.Host.Boot("Empty");
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The length in samples is seconds times 8000, all silent: the default gives 8000 samples and
    /// a two-second clip 16000.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1) => new(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// The records are set inside the AddComponent callback, so the manager already has them when
    /// the call returns.
    /// </summary>
    private MyAudioManager Manager(string objectName, params Sound[] sounds) =>
        game.Host.Runtime.CreateObject(objectName).AddComponent<MyAudioManager>(m => m.sounds = sounds);

    [Fact]
    public void The_game_scene_carries_the_seven_cues_on_sources_routed_through_the_effects_group()
    {
        game.Host.Runtime.Scenes.LoadScene("GamePlay");
        game.Host.Step();
        var manager = MyAudioManager.instance!;
        Assert.Equal(["Reveal", "HitEffect", "BodyFall", "Throw", "Scanner", "Hand", "Dissolve"], manager.sounds.Select(s => s.name));
        var sfx = AudioContent.Mixer(game.Host.Runtime).FindGroup(AudioContent.SfxGroup);
        Assert.NotNull(sfx);
        Assert.Same(sfx, manager.audioMixer);
        foreach (var s in manager.sounds)
        {
            Assert.NotNull(s.clip);
            var src = s.source!;
            Assert.Same(manager.SceneObject, src.SceneObject);
            Assert.Same(s.clip, src.Clip);
            Assert.Same(sfx, src.OutputAudioMixerGroup);
            Assert.Equal(s.volume, src.Volume);
            Assert.Equal(s.pitch, src.Pitch);
            Assert.Equal(s.loop, src.Loop);
        }

        // Sorted by name, which is why Hand comes before Scanner here although the table above has
        // them the other way round.
        Assert.Equal(["Hand", "Scanner"], manager.sounds.Where(s => s.loop).Select(s => s.name).Order());
    }

    [Fact]
    public void A_cue_plays_through_the_effects_volume()
    {
        game.Host.Runtime.Scenes.LoadScene("GamePlay");
        game.Host.Step();
        var mixer = AudioContent.Mixer(game.Host.Runtime);
        mixer.SetFloat("SFXVolume", 0.5f);
        // With music at zero, a cue routed through the music volume would have no gain; a record
        // volume of 0.8 must give 0.8 × 0.5 = 0.4.
        mixer.SetFloat("MusicVolume", 0f);
        var manager = MyAudioManager.instance!;
        manager.PlaySFX("Reveal");
        game.Host.Step();
        var reveal = manager.sounds[0];
        Assert.True(reveal.source!.IsPlaying);
        Assert.Equal(reveal.volume * 0.5f, reveal.source.Voice!.Gain, 5);
    }

    [Fact]
    public void Play_and_stop_find_the_first_record_of_a_name_exactly()
    {
        // This record loops, so it cannot run out by itself and only StopSFX explains the silence
        // at the end.
        var first = new Sound { name = "Scanner", clip = Clip("a"), loop = true };
        var second = new Sound { name = "Scanner", clip = Clip("b") };
        var other = new Sound { name = "Throw", clip = Clip("c") };
        var manager = Manager("cues", first, second, other);

        manager.PlaySFX("Scanner");
        Assert.True(first.source!.IsPlaying);
        Assert.False(second.source!.IsPlaying);

        // Different case and a trailing space must both miss: names are compared exactly, without
        // trimming.
        manager.PlaySFX("scanner");
        manager.PlaySFX("Throw ");
        Assert.False(other.source!.IsPlaying);
        Assert.False(second.source.IsPlaying);

        manager.StopSFX("Scanner");
        Assert.False(first.source.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_the_cue_from_the_beginning()
    {
        var throwCue = new Sound { name = "Throw", clip = Clip("t", 2) };
        var manager = Manager("cues", throwCue);
        manager.PlaySFX("Throw");
        game.Host.RunSeconds(0.5f);
        // Half a second was run; the bound of 0.4 leaves room for frame steps, and the two-second
        // clip is still far from its end.
        Assert.True(throwCue.source!.PlaybackTime > 0.4f);
        manager.PlaySFX("Throw");
        // Read with no step in between, so the position is exactly zero and not one frame on.
        Assert.Equal(0, throwCue.source.PlaybackTime);
        Assert.True(throwCue.source.IsPlaying);
    }

    [Fact]
    public void An_unknown_name_plays_nothing_and_is_reported_once()
    {
        var manager = Manager("cues", new Sound { name = "Reveal", clip = Clip("r") });
        manager.PlaySFX("Nope");
        manager.StopSFX("Nope");
        game.Host.Step();
        Assert.Empty(AudioSystem.For(game.Host.Runtime).ActiveVoices);
        // Play and stop both missed the same name, yet only one log entry may mention it.
        Assert.Single(game.Host.Log.Entries, e => e.Message.Contains("'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_live_manager_stays_and_a_later_copy_removes_its_own_object()
    {
        var first = Manager("first", new Sound { name = "Reveal", clip = Clip("r") });
        var copyCue = new Sound { name = "Reveal", clip = Clip("r2") };
        var copy = Manager("copy", copyCue);
        Assert.Same(first, MyAudioManager.instance);
        // No step is needed: the copy's object is already marked destroyed when AddComponent
        // returns, and its record never got a source.
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Null(copyCue.source);

        // Once the first is gone (its scene unloaded), the next manager takes over.
        Component.Destroy(first.SceneObject);
        // The destroyed manager gets one step to go before the next is made, which would otherwise
        // risk counting as a copy.
        game.Host.Step();
        var next = Manager("next");
        Assert.Same(next, MyAudioManager.instance);
        Assert.False(next.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Each_load_of_the_game_scene_has_its_own_manager()
    {
        game.Host.Runtime.Scenes.LoadScene("GamePlay");
        game.Host.Step();
        var first = MyAudioManager.instance!;
        game.Host.Runtime.Scenes.LoadScene("GamePlay");
        game.Host.Step();
        Assert.NotSame(first, MyAudioManager.instance);
        Assert.True(first.IsDestroyed);
        // Besides the new instance, no manager from the first load may be left in the runtime.
        Assert.Single(game.Host.Runtime.FindObjectsOfType<MyAudioManager>());
    }
}
