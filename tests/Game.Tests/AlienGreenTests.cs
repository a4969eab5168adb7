/*
 * Gathers the colours of the level palettes, hand skins, people and screen palette, and holds each
 * against every entry of CharacterBuilder.AlienGreens by two measures: the angle between hues and
 * the distance in L*a*b*. Colours feeds the first theory, so one clash fails one named case. The
 * second theory feeds in greens that must be caught by the same limits, which guards the measures
 * themselves against being loosened. Colours travel as hex text and are parsed back, so both
 * theories compare at eight bits a channel.
 */
using System.Reflection;
using Vornhaus.Content;
using Vornhaus.Content.Characters;
using Vornhaus.Content.Levels;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Game.Tests;

/// <summary>The aliens' green is theirs alone: no level, person, hand skin or screen colour comes near it in hue or in look.</summary>
public class AlienGreenTests
{
    /// <summary>Closer in hue than this, a saturated colour reads as the aliens' own.</summary>
    private const float MinHueApart = 40;

    /// <summary>Below this saturation a colour reads as grey, whatever its hue.</summary>
    private const float GreyBelow = 0.35f;

    /// <summary>Closer than this (CIE 1976 in L*a*b*) two colours look alike side by side.</summary>
    private const float MinDeltaE = 30;

    /// <summary>
    /// Each row is a label for the failure message and a colour as hex. New entries in the level,
    /// skin or people's collections join the test without a change here.
    /// </summary>
    public static TheoryData<string, string> Colours()
    {
        var data = new TheoryData<string, string>();
        foreach (var p in LevelPalettes.All)
        {
            foreach (var (c, i) in p.Foliage.Select((c, i) => (c, i)))
            {
                data.Add($"{p.Name} foliage {i}", Hex(c));
            }

            data.Add(p.Name + " ground A", Hex(p.GroundA));
            data.Add(p.Name + " ground B", Hex(p.GroundB));
        }

        foreach (var s in HandSkins.All)
        {
            data.Add(s.Name + " glove", s.GloveHex);
            data.Add(s.Name + " accent", s.AccentHex);
        }

        foreach (var (c, i) in CharacterLook.AllColors.Select((c, i) => (c, i)))
        {
            data.Add($"people's colour {i}", Hex(c));
        }

        // Reflection finds public static fields typed exactly Color; a screen colour held in a
        // property or an array would not be tested.
        foreach (var f in typeof(Palette).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(Color)))
        {
            data.Add("screen " + f.Name, Hex((Color)f.GetValue(null)!));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void Stays_clear_of_every_alien_green(string what, string hex)
    {
        var c = Color.FromHex(hex);
        var (hue, saturation) = Hsv(c);
        foreach (var alien in CharacterBuilder.AlienGreens)
        {
            var (alienHue, _) = Hsv(alien);
            // Hue is a circle, so the shorter way round counts: 350 and 10 degrees give min(340,
            // 20) = 20.
            var apart = MathF.Min(MathF.Abs(hue - alienHue), 360 - MathF.Abs(hue - alienHue));
            Assert.True(apart >= MinHueApart || saturation < GreyBelow, $"{what} {hex} is {apart:0} degrees from the alien's {Hex(alien)} at saturation {saturation:0.00}");
            var e = DeltaE(c, alien);
            // Greyness excuses a colour from the hue limit only; this distance applies to greys
            // too.
            Assert.True(e >= MinDeltaE, $"{what} {hex} is {e:0} apart from the alien's {Hex(alien)}");
        }
    }

    [Theory]
    [InlineData("#8BD346")]
    [InlineData("#2D6A4F")]
    [InlineData("#5FD068")]
    public void The_measures_catch_a_green_near_the_aliens(string hex)
    {
        var c = Color.FromHex(hex);
        var (hue, saturation) = Hsv(c);
        // The exact opposite of the two assertions above: one alien green failing either limit is
        // enough. Change both places together.
        var near = CharacterBuilder.AlienGreens.Any(a =>
        {
            var apart = MathF.Min(MathF.Abs(hue - Hsv(a).Hue), 360 - MathF.Abs(hue - Hsv(a).Hue));
            return (apart < MinHueApart && saturation >= GreyBelow) || DeltaE(c, a) < MinDeltaE;
        });
        Assert.True(near, hex);
    }

    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    /// <summary>Hue in degrees and saturation of a colour.</summary>
    internal static (float Hue, float Saturation) Hsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        // Greys, black included, have no hue, and stopping here keeps the divisions by d and max
        // off zero.
        if (d <= 1e-5f)
        {
            return (0, 0);
        }

        var h = max == c.R ? (c.G - c.B) / d % 6 : max == c.G ? ((c.B - c.R) / d) + 2 : ((c.R - c.G) / d) + 4;
        // The red case can be negative, because % keeps the sign: (1, 0, 0.5) gives -0.5, so -30
        // degrees, which becomes 330.
        return (((h * 60) + 360) % 360, d / max);
    }

    /// <summary>The distance of two sRGB colours in CIE L*a*b* (D65).</summary>
    private static float DeltaE(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return MathF.Sqrt(((l1 - l2) * (l1 - l2)) + ((a1 - a2) * (a1 - a2)) + ((b1 - b2) * (b1 - b2)));
    }

    /// <summary>
    /// Undoes the sRGB curve, goes to XYZ and divides by the white point, so white comes out near
    /// (100, 0, 0).
    /// </summary>
    private static (float L, float A, float B) Lab(Color c)
    {
        static float Linear(float u) => u <= 0.04045f ? u / 12.92f : MathF.Pow((u + 0.055f) / 1.055f, 2.4f);
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : (7.787f * t) + (16f / 116);
        var (r, g, b) = (Linear(c.R), Linear(c.G), Linear(c.B));
        var x = ((0.4124f * r) + (0.3576f * g) + (0.1805f * b)) / 0.95047f;
        var y = (0.2126f * r) + (0.7152f * g) + (0.0722f * b);
        var z = ((0.0193f * r) + (0.1192f * g) + (0.9505f * b)) / 1.08883f;
        return ((116 * F(y)) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
