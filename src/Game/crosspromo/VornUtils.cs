using System.Globalization;

namespace Vornhaus.VornAds;

/// <summary>The rotation's seeded shuffle and the made-up rating the views show.</summary>
public static class VornUtils
{
    /// <summary>Shuffles the list in place, the same way for the same seed.</summary>
    public static void Shuffle<T>(IList<T> list, int seed)
    {
        ArgumentNullException.ThrowIfNull(list);
        var random = new Random(seed);
        for (var i = 0; i < list.Count; i++)
        {
            Swap(list, i, random.Next(i, list.Count));
        }
    }

    public static void Swap<T>(IList<T> list, int i, int j)
    {
        ArgumentNullException.ThrowIfNull(list);
        (list[i], list[j]) = (list[j], list[i]);
    }

    /// <summary>A fill of the rating stars, 0.85 to 0.95, drawn from the game's random numbers.</summary>
    public static float GetAppRatingFill(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return 0.85f + (float)(random.NextDouble() * 0.1);
    }

    /// <summary>A rating count such as "(45.6K)": thousands with one decimal, cut off rather than rounded.</summary>
    public static string GetAppRatingValue(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return FormatRatingValue(random.Next(1000, 100000));
    }

    internal static string FormatRatingValue(int k)
    {
        var v = Math.Truncate(k / 1000.0 * 10) / 10;
        return string.Format(CultureInfo.CurrentCulture, "({0:0.0}K)", v);
    }
}
