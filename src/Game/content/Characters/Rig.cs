using System.Numerics;

namespace Vornhaus.Content.Characters;

/// <summary>
/// The humanoid rig every character model shares: joint names, their paths below the model root (which
/// stands at the feet) and their rest offsets, for a figure 1.8 units tall.
/// </summary>
internal static class Rig
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Chest = "Hips/Spine/Chest";
    public const string Head = "Hips/Spine/Chest/Head";
    public const string UpperArmL = "Hips/Spine/Chest/UpperArmL";
    public const string LowerArmL = "Hips/Spine/Chest/UpperArmL/LowerArmL";
    public const string UpperArmR = "Hips/Spine/Chest/UpperArmR";
    public const string LowerArmR = "Hips/Spine/Chest/UpperArmR/LowerArmR";
    public const string UpperLegL = "Hips/UpperLegL";
    public const string LowerLegL = "Hips/UpperLegL/LowerLegL";
    public const string UpperLegR = "Hips/UpperLegR";
    public const string LowerLegR = "Hips/UpperLegR/LowerLegR";

    /// <summary>Joint path and its offset from the parent joint.</summary>
    public static readonly (string Path, Vector3 Offset)[] Joints =
    [
        (Hips, new Vector3(0, 0.95f, 0)),
        (Spine, new Vector3(0, 0.1f, 0)),
        (Chest, new Vector3(0, 0.22f, 0)),
        (Head, new Vector3(0, 0.28f, 0)),
        (UpperArmL, new Vector3(-0.22f, 0.2f, 0)),
        (LowerArmL, new Vector3(0, -0.3f, 0)),
        (UpperArmR, new Vector3(0.22f, 0.2f, 0)),
        (LowerArmR, new Vector3(0, -0.3f, 0)),
        (UpperLegL, new Vector3(-0.1f, -0.05f, 0)),
        (LowerLegL, new Vector3(0, -0.44f, 0)),
        (UpperLegR, new Vector3(0.1f, -0.05f, 0)),
        (LowerLegR, new Vector3(0, -0.44f, 0)),
    ];

    public static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    public static string ParentOf(string path) => path.LastIndexOf('/') is var i and > 0 ? path[..i] : string.Empty;
}
