namespace Vornhaus.AlienSweep;

/// <summary>The game's sound cues by name, played through the scene's sound manager when there is one.</summary>
internal static class Cues
{
    public const string Reveal = "Reveal";
    public const string HitEffect = "HitEffect";
    public const string BodyFall = "BodyFall";
    public const string Throw = "Throw";
    public const string Scanner = "Scanner";
    public const string Hand = "Hand";
    public const string Dissolve = "Dissolve";

    public static void Play(string name) => MyAudioManager.instance?.PlaySFX(name);

    public static void Stop(string name) => MyAudioManager.instance?.StopSFX(name);
}
