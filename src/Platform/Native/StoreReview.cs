using System.Text.Json;
using Vornhaus.Engine.Storage;

namespace Vornhaus.Platform.Native;

/// <summary>
/// The store's rating prompt, drawn in the window: one to five stars or "Not now". The answer is kept in
/// the data folder ("store-review.json") and never sent anywhere.
/// </summary>
public static class StoreReview
{
    public const string FileName = "store-review.json";

    /// <summary>Asks for the prompt to appear now.</summary>
    public static void RequestReview(NativeKit kit)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var product = kit.Runtime.Application.ProductName;
        var buttons = new List<ModalButton>();
        for (var stars = 1; stars <= 5; stars++)
        {
            var s = stars;
            buttons.Add(new ModalButton(StarsLabel(s), false, () => Record(kit, s)));
        }

        buttons.Add(new ModalButton("Not now", true, () => Record(kit, 0)));
        kit.Modals.Show(new ModalRequest
        {
            Kind = ModalKind.ReviewPrompt,
            Caption = "RATE THIS GAME",
            Title = "Enjoying " + product + "?",
            Message = "Tap a number of stars to rate it.\nYour answer stays on this device.",
            Accent = Engine.Rendering.Color.FromHex("#F4A261"),
            Buttons = buttons,
        });
    }

    /// <summary>The label of the button that gives this many stars: the count and a star, so five fit side by side.</summary>
    public static string StarsLabel(int stars) => stars.ToString(System.Globalization.CultureInfo.InvariantCulture) + " \u2605";

    /// <summary>The stars of the last answer (0: "Not now"), or null when the prompt was never answered.</summary>
    public static int? LastRating(NativeKit kit)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var path = PathOf(kit);
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<ReviewRecord>(File.ReadAllText(path))?.Rating : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void Record(NativeKit kit, int stars)
    {
        var record = new ReviewRecord { Rating = stars, Answers = 1 };
        var path = PathOf(kit);
        try
        {
            if (File.Exists(path) && JsonSerializer.Deserialize<ReviewRecord>(File.ReadAllText(path)) is { } old)
            {
                record.Answers = old.Answers + 1;
            }
        }
        catch (JsonException)
        {
            // An unreadable record is replaced by the new answer.
        }

        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(record));
        }
        catch (IOException e)
        {
            kit.Runtime.Log.Warning("The rating could not be kept: " + e.Message);
        }

        kit.Runtime.Log.Info(stars == 0 ? "Store review: not now (kept on this device)" : $"Store review: {stars} of 5 stars (kept on this device)");
    }

    private static string PathOf(NativeKit kit) => Path.Combine(kit.Runtime.Application.PersistentDataPath, FileName);

    private sealed class ReviewRecord
    {
        public int Rating { get; set; }

        public int Answers { get; set; }
    }
}
