using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vornhaus.Content.Audio;

/// <summary>
/// Every sound of the game by name, synthesized on first request and kept for the process: the samples
/// never change, so each runtime wraps the same arrays in its own clips. Making them is fast enough to do
/// lazily (see docs/audio.md for the measured times), and <see cref="Warm"/> can make them all up front.
/// </summary>
internal static class SoundBank
{
    public const string MenuMusic = "Music/Menu";
    public const string GamePlayMusic = "Music/GamePlay";
    public const string SplashJingle = "Sfx/SplashScreen";
    public const string LevelComplete = "Sfx/LevelComplete";
    public const string LevelFailed = "Sfx/LevelFailed";
    public const string CountDown = "Sfx/CountDown";
    public const string ButtonPress = "Sfx/ButtonPress";
    public const string VirtualItemPurchase = "Sfx/VirtualItemPurchase";
    public const string CurrencyItemPurchase = "Sfx/CurrencyItemPurchase";
    public const string Reveal = "Cues/Reveal";
    public const string HitEffect = "Cues/HitEffect";
    public const string BodyFall = "Cues/BodyFall";
    public const string Throw = "Cues/Throw";
    public const string Scanner = "Cues/Scanner";
    public const string Hand = "Cues/Hand";
    public const string Dissolve = "Cues/Dissolve";

    private static readonly Dictionary<string, Recipe> Recipes = new(StringComparer.Ordinal)
    {
        [MenuMusic] = new(MusicLibrary.Menu, MusicLibrary.Rate, true),
        [GamePlayMusic] = new(MusicLibrary.GamePlay, MusicLibrary.Rate, true),
        [SplashJingle] = new(EffectLibrary.SplashJingle, EffectLibrary.Rate, false),
        [LevelComplete] = new(EffectLibrary.LevelComplete, EffectLibrary.Rate, false),
        [LevelFailed] = new(EffectLibrary.LevelFailed, EffectLibrary.Rate, false),
        [CountDown] = new(EffectLibrary.CountDown, EffectLibrary.Rate, false),
        [ButtonPress] = new(EffectLibrary.ButtonPress, EffectLibrary.Rate, false),
        [VirtualItemPurchase] = new(EffectLibrary.VirtualItemPurchase, EffectLibrary.Rate, false),
        [CurrencyItemPurchase] = new(EffectLibrary.CurrencyItemPurchase, EffectLibrary.Rate, false),
        [Reveal] = new(EffectLibrary.Reveal, EffectLibrary.Rate, false),
        [HitEffect] = new(EffectLibrary.HitEffect, EffectLibrary.Rate, false),
        [BodyFall] = new(EffectLibrary.BodyFall, EffectLibrary.Rate, false),
        [Throw] = new(EffectLibrary.Throw, EffectLibrary.Rate, false),
        [Scanner] = new(EffectLibrary.ScannerLoop, EffectLibrary.Rate, false),
        [Hand] = new(EffectLibrary.HandLoop, EffectLibrary.Rate, false),
        [Dissolve] = new(EffectLibrary.Dissolve, EffectLibrary.Rate, false),
    };

    private static readonly ConcurrentDictionary<string, Lazy<Sound>> Made = new(StringComparer.Ordinal);

    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>The samples of a sound, made on first use; thread-safe, so a warm-up may run off the game thread.</summary>
    public static Sound Get(string name)
    {
        if (!Recipes.TryGetValue(name, out var recipe))
        {
            throw new KeyNotFoundException($"No sound named '{name}'.");
        }

        return Made.GetOrAdd(name, _ => new Lazy<Sound>(() => recipe.Make())).Value;
    }

    /// <summary>Makes a sound afresh, bypassing the kept copy (for measuring and checking the synthesis).</summary>
    public static float[] Render(string name) =>
        Recipes.TryGetValue(name, out var r) ? r.Render() : throw new KeyNotFoundException($"No sound named '{name}'.");

    /// <summary>Sample rate and whether the sound is streamed, known without making it.</summary>
    public static (int Rate, bool Streaming) Format(string name) =>
        Recipes.TryGetValue(name, out var r) ? (r.Rate, r.Streaming) : throw new KeyNotFoundException($"No sound named '{name}'.");

    /// <summary>Makes every sound now, in parallel; returns the wall time it took.</summary>
    public static TimeSpan Warm()
    {
#pragma warning disable RS0030 // Measured, not decided on: only the sound benchmark reads the synthesis times.
        var watch = Stopwatch.StartNew();
        Parallel.ForEach(Names, n => Get(n));
        return watch.Elapsed;
#pragma warning restore RS0030
    }

    /// <summary>Synthesized samples with their format and the time it took to make them.</summary>
    internal sealed record Sound(float[] Samples, int Rate, bool Streaming, TimeSpan MakeTime);

    private sealed record Recipe(Func<float[]> Render, int Rate, bool Streaming)
    {
        public Sound Make()
        {
#pragma warning disable RS0030 // Measured, not decided on: only the sound benchmark reads the synthesis times.
            var watch = Stopwatch.StartNew();
            var samples = Render();
            return new Sound(samples, Rate, Streaming, watch.Elapsed);
#pragma warning restore RS0030

        }
    }
}
