/*
 * Holds the demo publisher's fixed data, which DemoImages draws from and DemoSeeder writes to the
 * store. Project ids link the games to their promotions and creatives, while Folder links the
 * drawn images, the embedded resources and the Google link.
 */
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Demo;

/// <summary>The demo publisher: the game itself and the games it promotes.</summary>
internal static class DemoCatalog
{
    public const string DeveloperName = "Vornhaus Demo";
    /// <summary>
    /// Must differ from the promoted ids: the seeder creates a project under each and recognises a
    /// demo store by the whole set.
    /// </summary>
    public const int GameProjectId = 7;
    public const string GameName = "Alien Sweep";

    public enum Shape { Wave, Apple, Rocket, Gem }

    /// <summary>
    /// Top, Bottom and Accent are 0xRRGGBB values, read by Canvas.Rgb.Hex.
    /// </summary>
    public sealed record Game(
        int ProjectId, string Name, string Folder, Brand Brand, ProjectCategory Category,
        uint Top, uint Bottom, uint Accent, Shape Shape, string[] PromoTexts);

    public static readonly IReadOnlyList<Game> Promoted =
    [
        new(21, "Ocean Drift", "ocean-drift", Brand.Palewind, ProjectCategory.Casual, 0x0B3D91, 0x1FA2C8, 0xFFD34E, Shape.Wave,
            ["Sail calm seas and chase the tide!", "Drift, collect shells, relax."]),
        new(22, "Pixel Orchard", "pixel-orchard", Brand.Quarryhill, ProjectCategory.Simulation, 0x1E5E2A, 0x7CC242, 0xE53935, Shape.Apple,
            ["Grow the brightest orchard in town.", "Pick, plant and harvest every day."]),
        new(23, "Rocket Hop", "rocket-hop", Brand.Cobaltreach, ProjectCategory.Arcade, 0x2A0B4F, 0x7B2FBF, 0xFF8A1F, Shape.Rocket,
            ["Hop from planet to planet!", "One tap, one jump, endless space."]),
        new(24, "Crystal Maze", "crystal-maze", Brand.Ashgrove, ProjectCategory.Puzzle, 0x06343F, 0x12A89D, 0xF06FD8, Shape.Gem,
            ["Find the way through glowing halls.", "Hundreds of mazes to master."]),
    ];

    /// <summary>Creative files of every promoted game, by the folder name under the demo creatives.</summary>
    public static readonly IReadOnlyList<(string File, AdType Type)> Files =
    [
        ("icon.png", AdType.ICON),
        ("interstitial-landscape.png", AdType.INTERSTITIAL),
        ("interstitial-portrait.png", AdType.INTERSTITIAL),
        ("video.mp4", AdType.VIDEO),
        ("interstitial-video.mp4", AdType.INTERSTITIALVIDEO),
    ];

    /// <summary>
    /// Ocean Drift ends in palewind.oceandrift. The brand part is the enum member's own name, so
    /// renaming the member changes the link.
    /// </summary>
    public static string GoogleLink(Game g) => "https://play.google.com/store/apps/details?id=com." +
        g.Brand.ToString().ToLowerInvariant() + "." + g.Folder.Replace("-", "", StringComparison.Ordinal);

    /// <summary>
    /// Project 21 gets the number 1600000021.
    /// </summary>
    public static string AppleLink(Game g) => $"https://apps.apple.com/app/id{1_600_000_000 + g.ProjectId}";
}
