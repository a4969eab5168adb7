using System.Numerics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.UI;

/// <summary>
/// The root of a screen-space UI tree. Its children are laid out in canvas units, scaled to the screen from
/// <see cref="ReferenceResolution"/>, matching width, height or a blend of both.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The resolution the layout was designed for.</summary>
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>0 scales by width, 1 by height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>
    /// When set, the canvas scales by whichever of width and height is shorter against the reference, so
    /// the whole reference rectangle stays on screen and a layout made for it never runs off the edges or
    /// into itself; the blend above is then not used.
    /// </summary>
    public bool KeepReferenceSize;

    /// <summary>Canvases with a higher order draw on top and are hit first.</summary>
    public int SortOrder;

    internal long RegistrationOrder;

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Runtime.Screen;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.Width <= 0 || screen.Height <= 0)
            {
                return 1;
            }

            var lw = MathF.Log2(screen.Width / ReferenceResolution.X);
            var lh = MathF.Log2(screen.Height / ReferenceResolution.Y);
            var match = KeepReferenceSize ? (lw < lh ? 0 : 1) : Math.Clamp(MatchWidthOrHeight, 0, 1);
            return MathF.Pow(2, lw + ((lh - lw) * match));
        }
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public UiRect Rect
    {
        get
        {
            var k = ScaleFactor;
            return new UiRect(0, 0, Runtime.Screen.Width / k, Runtime.Screen.Height / k);
        }
    }

    protected override void OnEnable() => Runtime.UI.Register(this);

    protected override void OnDisable() => Runtime.UI.Unregister(this);
}
