using Vornhaus.Engine.Rendering;

namespace Vornhaus.Content;

/// <summary>The game's colours, in one place so screens stay consistent.</summary>
internal static class Palette
{
    public static readonly Color Night = Color.FromHex("#101B33");
    public static readonly Color Deep = Color.FromHex("#1B2A4A");
    public static readonly Color Teal = Color.FromHex("#18B7A8");
    // The game's own "go" colour: warm, so the aliens' green stays theirs alone.
    public static readonly Color Gold = Color.FromHex("#FFC23D");
    public static readonly Color Orange = Color.FromHex("#FF8A1F");
    public static readonly Color Coral = Color.FromHex("#F2545B");
    public static readonly Color Sky = Color.FromHex("#3FA7F5");
    public static readonly Color Violet = Color.FromHex("#7B5CE0");
    public static readonly Color Cream = Color.FromHex("#FFF4DC");
    public static readonly Color Ink = Color.FromHex("#0B1020");
}
