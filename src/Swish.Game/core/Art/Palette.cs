/*
 * Holds the shared colours as read-only static fields, built once when the class is first used,
 * and derives tints from them. Drawing code reads the fields directly, so changing one recolours
 * whatever names it: Orange and BallSeam, for instance, are also the leather and seam of the
 * store's classic ball. Shade makes the in-between tints by moving each channel a fraction k of
 * the way to 1 or to 0, so k belongs between -1 and 1.
 */
using Swish.Engine;

namespace Swish.Game.Art;

/// <summary>The game's colours: warm court tones, a deep blue night sky, candy accents for rewards.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromHex("#1F2740");
    public static readonly Color Night = Color.FromHex("#22305A");
    public static readonly Color NightDeep = Color.FromHex("#141C38");
    public static readonly Color Panel = Color.FromHex("#FFF8EE");
    public static readonly Color PanelEdge = Color.FromHex("#E9D9C0");
    public static readonly Color PanelDark = Color.FromHex("#2B3A66");
    public static readonly Color PanelDarkEdge = Color.FromHex("#1B2548");
    /// <summary>
    /// Partly transparent on purpose: Raster.Blend multiplies this 0.45 alpha by the shape's
    /// coverage, so a soft shadow fades from 0.45 to nothing and what lies beneath shows through.
    /// </summary>
    public static readonly Color Shadow = new(0.05f, 0.06f, 0.15f, 0.45f);

    /// <summary>
    /// Plain and Deep colours can serve as the two ends of a gradient, as Red over RedDeep does in
    /// the store's decoration icon, so adjust a pair together.
    /// </summary>
    public static readonly Color Orange = Color.FromHex("#F07A24");
    public static readonly Color OrangeDeep = Color.FromHex("#C2521A");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldDeep = Color.FromHex("#E08A12");
    public static readonly Color GoldLight = Color.FromHex("#FFF0A8");
    public static readonly Color Gem = Color.FromHex("#3FD3F5");
    public static readonly Color GemDeep = Color.FromHex("#1E6FD9");
    public static readonly Color GemLight = Color.FromHex("#C8F6FF");
    public static readonly Color Red = Color.FromHex("#EF4A5A");
    public static readonly Color RedDeep = Color.FromHex("#B02340");
    public static readonly Color Green = Color.FromHex("#4CCB6A");
    public static readonly Color GreenDeep = Color.FromHex("#23914A");
    public static readonly Color Blue = Color.FromHex("#4A8CF0");
    public static readonly Color BlueDeep = Color.FromHex("#2A55B8");
    public static readonly Color Purple = Color.FromHex("#9A6BF2");
    public static readonly Color Steel = Color.FromHex("#AEB8CC");
    public static readonly Color SteelDeep = Color.FromHex("#6C7891");
    public static readonly Color White = Color.FromHex("#FFFFFF");

    public static readonly Color Wood = Color.FromHex("#D9A066");
    public static readonly Color WoodDark = Color.FromHex("#B97B45");
    public static readonly Color CourtPaint = Color.FromHex("#2F6FC4");
    public static readonly Color CourtLine = Color.FromHex("#FBF7EF");
    public static readonly Color BallSeam = Color.FromHex("#2A1A12");
    public static readonly Color Rim = Color.FromHex("#F05A22");

    /// <summary>A colour made lighter (k above 0) or darker (k below 0), keeping its alpha.</summary>
    public static Color Shade(Color c, float k) => k >= 0
        ? new Color(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A)
        : new Color(c.R * (1 + k), c.G * (1 + k), c.B * (1 + k), c.A);
}
