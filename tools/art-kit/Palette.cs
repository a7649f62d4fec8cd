/*
 * Holds the colours the kit's art is painted with. Five base colours are fixed here, the shades
 * other than Disabled are blended from them with Mix when the class is initialised, and Hex and
 * Parse turn colours into and out of the text form used in templates and tables.
 */
using SkiaSharp;

namespace OrvGame.ArtKit;

/// <summary>The kit's five colours and the few shades drawn from them; every element is painted from these.</summary>
public static class Palette
{
    public static readonly SKColor Ink = new(0x1f, 0x1b, 0x1a);
    public static readonly SKColor Parchment = new(0xee, 0xdf, 0xbc);
    public static readonly SKColor Cinnabar = new(0xc0, 0x39, 0x2b);
    public static readonly SKColor Jade = new(0x3a, 0x9a, 0x78);
    public static readonly SKColor Gold = new(0xd8, 0xa8, 0x3a);

    /// <summary>
    /// Static fields are set in the order they are written, so the base colours must stay above the
    /// mixes; otherwise a mix would read a colour not yet set.
    /// </summary>
    public static readonly SKColor InkSoft = Mix(Ink, Parchment, 0.25f);
    public static readonly SKColor ParchmentDark = Mix(Parchment, Ink, 0.18f);
    public static readonly SKColor ParchmentLight = Mix(Parchment, SKColors.White, 0.45f);
    public static readonly SKColor CinnabarDark = Mix(Cinnabar, Ink, 0.35f);
    public static readonly SKColor JadeDark = Mix(Jade, Ink, 0.35f);
    public static readonly SKColor GoldLight = Mix(Gold, SKColors.White, 0.4f);
    public static readonly SKColor Disabled = new(0x8a, 0x84, 0x7a);

    /// <summary>The palette's colours as the templates write them ("#rrggbb").</summary>
    public static readonly string InkHex = Hex(Ink), ParchmentHex = Hex(Parchment), GoldHex = Hex(Gold), CinnabarHex = Hex(Cinnabar);

    public static string Hex(SKColor c) => $"#{c.Red:x2}{c.Green:x2}{c.Blue:x2}";

    /// <summary>
    /// Moves each channel from a towards b by t; keep t within 0 to 1 so that no channel leaves a
    /// byte's range. InkSoft's red is 31 + (238 - 31) * 0.25 = 82.75, rounded to 83.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>"#rrggbb" as the tables write colours.</summary>
    public static SKColor Parse(string hex) => SKColor.TryParse(hex, out var c) ? c : throw new FormatException("not a colour: " + hex);
}
