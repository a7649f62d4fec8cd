/*
 * Draws the interface sprites with SkiaSharp and returns them as KitFile entries. All holds the
 * table of names, sizes, drawing methods and borders; its local function S has Painter's Png
 * render each one and passes the result to KitFile.Sprite. The drawing methods keep no state: each
 * gets a canvas and a rectangle and paints from back to front, with colours from Palette, so one
 * shape serves several sprites. Their pixel offsets and the borders in the table depend on each
 * other, because corners and end caps have to fit inside the border to keep their shape when a
 * sprite is stretched.
 */
using SkiaSharp;
using static OrvGame.ArtKit.Painter;
using static OrvGame.ArtKit.Palette;

namespace OrvGame.ArtKit;

/// <summary>
/// The UI elements, drawn by hand in the palette: frames, bars and buttons are nine-sliced (their borders are in
/// the sprite settings, so panels of any size keep crisp edges); marks and backdrops are whole images.
/// </summary>
public static class UiElements
{
    /// <summary>
    /// The folder S uses unless a row names another, as the backdrops and the title art do.
    /// </summary>
    public const string Folder = "Source/UIImage/UI/";
    public const string BackdropFolder = "Source/UIImage/Backdrop/";

    /// <summary>
    /// The sprites in the table are rendered during the call, but the per-language title art is a
    /// lazy query, drawn when the result is enumerated and again on each further enumeration. The
    /// typefaces must therefore stay usable until the caller has finished reading.
    /// </summary>
    public static IEnumerable<KitFile> All(IReadOnlyList<SKTypeface> faces)
    {
        // The rectangle starts at (0, 0) and covers the whole image, so the drawing methods work
        // in plain pixels. A null border means the sprite is not sliced.
        IEnumerable<KitFile> S(string name, int w, int h, Action<SKCanvas, SKRect> draw, (int, int, int, int)? border = null, string folder = Folder) =>
            KitFile.Sprite(folder + name, Png(w, h, c => draw(c, new SKRect(0, 0, w, h))), border);

        // A bar's border is half its height, which is just where its round end stops: 16 for the
        // 32 pixel bars and 12 for the 24 pixel ones. Change the height of a sliced bar and its
        // border together.
        return new[]
        {
            S("panel_frame", 192, 192, PanelFrame, (56, 56, 56, 56)),
            S("title_bar", 256, 72, TitleBar, (64, 0, 64, 0)),
            S("dialog_bg", 256, 256, DialogBackground, (64, 64, 64, 64)),
            S("button_normal", 192, 72, (c, r) => Button(c, r, Cinnabar, CinnabarDark, Gold, 0), (28, 24, 28, 24)),
            S("button_pressed", 192, 72, (c, r) => Button(c, r, CinnabarDark, Mix(CinnabarDark, Ink, 0.3f), Mix(Gold, Ink, 0.25f), 3), (28, 24, 28, 24)),
            S("button_disabled", 192, 72, (c, r) => Button(c, r, Disabled, Mix(Disabled, Ink, 0.3f), Mix(Disabled, SKColors.White, 0.3f), 0), (28, 24, 28, 24)),
            S("button_jade", 192, 72, (c, r) => Button(c, r, Jade, JadeDark, Gold, 0), (28, 24, 28, 24)),
            S("tab_normal", 160, 64, (c, r) => Tab(c, r, ParchmentDark, InkSoft), (24, 8, 24, 24)),
            S("tab_selected", 160, 64, (c, r) => Tab(c, r, Cinnabar, Gold), (24, 8, 24, 24)),
            S("toggle_off", 96, 48, (c, r) => Toggle(c, r, false)),
            S("toggle_on", 96, 48, (c, r) => Toggle(c, r, true)),
            S("close_button", 64, 64, CloseButton),
            S("list_cell", 128, 96, ListCell, (24, 24, 24, 24)),
            S("item_slot", 128, 128, ItemSlot, (32, 32, 32, 32)),
            S("bar_back", 256, 32, (c, r) => BarBack(c, r), (16, 0, 16, 0)),
            S("bar_fill", 256, 32, (c, r) => BarFill(c, r, Jade, GoldLight)),
            S("bar_trail", 256, 32, (c, r) => BarFill(c, r, GoldLight, ParchmentLight)),
            S("hp_back", 256, 24, (c, r) => BarBack(c, r), (12, 0, 12, 0)),
            S("hp_fill", 256, 24, (c, r) => BarFill(c, r, Cinnabar, Mix(Cinnabar, SKColors.White, 0.35f))),
            S("hp_trail", 256, 24, (c, r) => BarFill(c, r, ParchmentLight, SKColors.White)),
            S("slider_back", 256, 24, (c, r) => BarBack(c, r), (12, 0, 12, 0)),
            S("slider_fill", 256, 24, (c, r) => BarFill(c, r, Gold, GoldLight), (12, 0, 12, 0)),
            S("slider_handle", 48, 48, SliderHandle),
            S("red_dot", 32, 32, RedDot),
            S("lock", 64, 64, Lock),
            S("arrow_right", 64, 64, (c, r) => Arrow(c, r, 0)),
            S("arrow_down", 64, 64, (c, r) => Arrow(c, r, 90)),
            S("arrow_left", 64, 64, (c, r) => Arrow(c, r, 180)),
            S("arrow_up", 64, 64, (c, r) => Arrow(c, r, 270)),
            S("main_bar", 720, 144, MainBar, (48, 0, 48, 0)),
            S("loading_bg", 360, 640, (c, r) => Landscape(c, r, Parchment, ParchmentDark, InkSoft, Cinnabar), folder: BackdropFolder),
            S("login_bg", 360, 640, (c, r) => Landscape(c, r, ParchmentLight, Parchment, JadeDark, Gold), folder: BackdropFolder),
            S("battle_bg", 360, 640, (c, r) => Landscape(c, r, Mix(Ink, Jade, 0.3f), Ink, Mix(Ink, Parchment, 0.12f), Cinnabar), folder: BackdropFolder),
            S("title_art", 512, 256, (c, r) => TitleArt(c, r, faces, "江湖"), folder: BackdropFolder),
        }.SelectMany(x => x).Concat(TitleArtPerLanguage(faces));
    }

    /// <summary>The title art is listed for per-language images: a copy for each language but the default Chinese one.</summary>
    private static IEnumerable<KitFile> TitleArtPerLanguage(IReadOnlyList<SKTypeface> faces) =>
        new[] { ("English", "JIANGHU"), ("TraditionalChinese", "江湖") }.SelectMany(l =>
            KitFile.Sprite(LanguageImage(l.Item1, "title_art"), Png(512, 256, c => TitleArt(c, new SKRect(0, 0, 512, 256), faces, l.Item2))));

    /// <summary>The per-language copy of a listed sprite, where the language service looks for it.</summary>
    public static string LanguageImage(string language, string spriteName) => "International/image/" + language + "/exchange/" + spriteName + "_International";

    /// <summary>
    /// The insets add up: ink edge at 2, paper at 10, inner line at 20 pixels from the image's
    /// edge. All of it lies within the border of 56, so stretching lengthens the straight lines
    /// without bending the corners.
    /// </summary>
    private static void PanelFrame(SKCanvas c, SKRect r)
    {
        var outer = Inset(r, 2);
        Box(c, outer, 18, Fill(Ink));
        var paper = Inset(outer, 8);
        Box(c, paper, 12, Vertical(paper, ParchmentLight, Parchment), Gold, 3);
        using var inner = Stroke(Mix(Gold, Ink, 0.2f), 1.5f);
        c.DrawRoundRect(Inset(paper, 10), 6, 6, inner);
        CornerMarks(c, paper, 18, 7, Cinnabar);
    }

    private static void TitleBar(SKCanvas c, SKRect r)
    {
        var band = new SKRect(r.Left + 2, r.Top + 6, r.Right - 2, r.Bottom - 6);
        Box(c, band, 10, Vertical(band, Cinnabar, CinnabarDark), Gold, 3);
        using var line = Stroke(GoldLight, 1.5f);
        c.DrawLine(band.Left + 14, band.Top + 9, band.Right - 14, band.Top + 9, line);
        c.DrawLine(band.Left + 14, band.Bottom - 9, band.Right - 14, band.Bottom - 9, line);
        // The rectangle has no height, so its top and bottom corners fall together at the band's
        // middle, y = 36 in the 72 pixel image. That puts the marks halfway up the two ends.
        CornerMarks(c, new SKRect(band.Left, band.MidY, band.Right, band.MidY), 20, 8, Gold);
    }

    private static void DialogBackground(SKCanvas c, SKRect r)
    {
        var outer = Inset(r, 4);
        Box(c, outer, 24, Fill(Mix(Ink, Parchment, 0.08f)));
        var paper = Inset(outer, 10);
        // The paper is 228 wide, so the gradient's radius is about 160. The rounded corner lies
        // about 155 from the centre, so the shading goes on darkening right out to the corners.
        Box(c, paper, 16, Radial(new SKPoint(paper.MidX, paper.MidY), paper.Width * 0.7f, ParchmentLight, ParchmentDark), Gold, 4);
        // No mark in the top-right corner: a square there reads as a close button, and dialogs put their own there.
        CornerMarks(c, paper, 22, 9, Cinnabar);
    }

    /// <summary>
    /// The sink moves the face down without resizing it, while the shadow stays put. At 0 the face
    /// ends at 64 and shows 6 pixels of a shadow that ends at 70; at 3 it ends at 67 and shows 3,
    /// which reads as pressed. A sink above 6 would cover the shadow's lower edge.
    /// </summary>
    private static void Button(SKCanvas c, SKRect r, SKColor top, SKColor bottom, SKColor edge, float sink)
    {
        var shadow = new SKRect(r.Left + 4, r.Top + 8, r.Right - 4, r.Bottom - 2);
        Box(c, shadow, 18, Fill(Ink.WithAlpha(150)));
        var face = new SKRect(r.Left + 4, r.Top + 4 + sink, r.Right - 4, r.Bottom - 8 + sink);
        Box(c, face, 16, Vertical(face, top, bottom), edge, 3);
        // A pressed button catches less light: any sink above zero drops the highlight's alpha
        // from 70 to 30.
        using var shine = Stroke(SKColors.White.WithAlpha((byte)(sink > 0 ? 30 : 70)), 2);
        c.DrawLine(face.Left + 18, face.Top + 8, face.Right - 18, face.Top + 8, shine);
    }

    private static void Tab(SKCanvas c, SKRect r, SKColor fill, SKColor edge)
    {
        // The face runs 20 pixels past the bottom of the image, so the lower corners and edge are
        // cut away and the tab stays open below. In the 64 pixel image it ends at 84 and its
        // corners begin at 68, so the sides are still straight where they are cut.
        var face = new SKRect(r.Left + 3, r.Top + 3, r.Right - 3, r.Bottom + 20);
        // Save and Restore bracket the clip, which would otherwise stay on the canvas for later
        // drawing.
        c.Save();
        c.ClipRect(r);
        Box(c, face, 16, Vertical(face, Mix(fill, SKColors.White, 0.15f), fill), edge, 3);
        c.Restore();
    }

    private static void Toggle(SKCanvas c, SKRect r, bool on)
    {
        var track = Inset(r, 4);
        Box(c, track, track.Height / 2, Fill(on ? Jade : InkSoft), Ink, 2);
        // The knob's centre sits half a track height from the end, the centre of the round cap. In
        // the 96 by 48 image that is x = 72 for on and 24 for off, and the radius of 17 leaves a
        // gap of 3 inside the track.
        var x = on ? track.Right - track.Height / 2 : track.Left + track.Height / 2;
        c.DrawCircle(x, track.MidY, track.Height / 2 - 3, Radial(new SKPoint(x - 4, track.MidY - 4), track.Height / 2, GoldLight, Gold));
        c.DrawCircle(x, track.MidY, track.Height / 2 - 3, Stroke(Ink, 2));
    }

    private static void CloseButton(SKCanvas c, SKRect r)
    {
        // The shadow is drawn first, 2 pixels lower and slightly larger than the disc, so only its
        // rim shows below.
        c.DrawCircle(r.MidX, r.MidY + 2, r.Width / 2 - 3, Fill(Ink.WithAlpha(150)));
        c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 4, Radial(new SKPoint(r.MidX - 6, r.MidY - 6), r.Width / 2, Mix(Cinnabar, SKColors.White, 0.2f), CinnabarDark));
        c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 5, Stroke(Gold, 3));
        using var cross = Stroke(ParchmentLight, 6);
        cross.StrokeCap = SKStrokeCap.Round;
        // At 64 pixels this is 11.5, so each arm reaches about 16 from the centre, or 19 with its
        // round cap, and stays clear of the gold ring that begins at 25.5.
        var d = r.Width * 0.18f;
        c.DrawLine(r.MidX - d, r.MidY - d, r.MidX + d, r.MidY + d, cross);
        c.DrawLine(r.MidX + d, r.MidY - d, r.MidX - d, r.MidY + d, cross);
    }

    private static void ListCell(SKCanvas c, SKRect r)
    {
        var face = Inset(r, 3);
        Box(c, face, 10, Vertical(face, ParchmentLight, Parchment), ParchmentDark, 2);
        using var rule = Stroke(Gold.WithAlpha(200), 2);
        // The rule lies at y = 85 of 96, within the bottom border of 24, so it keeps its distance
        // from the lower edge and its thickness when the cell is made taller.
        c.DrawLine(face.Left + 12, face.Bottom - 8, face.Right - 12, face.Bottom - 8, rule);
    }

    private static void ItemSlot(SKCanvas c, SKRect r)
    {
        var face = Inset(r, 4);
        // The radius of 90 reaches past the corners of the 120 pixel face, about 79 from the
        // centre, so the darkest colour is approached but not quite reached.
        Box(c, face, 14, Radial(new SKPoint(face.MidX, face.MidY), face.Width * 0.75f, ParchmentDark, Mix(ParchmentDark, Ink, 0.3f)), InkSoft, 3);
        using var inner = Stroke(Ink.WithAlpha(90), 2);
        c.DrawRoundRect(Inset(face, 6), 9, 9, inner);
    }

    private static void BarBack(SKCanvas c, SKRect r)
    {
        // An inset of 1 and a radius of half the height end the round cap exactly at the border:
        // at 32 pixels high the radius is 15, and 1 + 15 = 16.
        var face = Inset(r, 1);
        Box(c, face, face.Height / 2, Fill(Ink), Mix(Gold, Ink, 0.35f), 2);
    }

    private static void BarFill(SKCanvas c, SKRect r, SKColor colour, SKColor light)
    {
        // Fills have the same image size as their backs, and the inset of 4 against the back's 1
        // leaves a rim of 3 pixels all round when one is laid over the other.
        var face = Inset(r, 4);
        Box(c, face, face.Height / 2, Vertical(face, light, colour));
        using var shade = Fill(Ink.WithAlpha(50));
        c.DrawRect(new SKRect(face.Left, face.Bottom - face.Height * 0.3f, face.Right, face.Bottom), shade);
    }

    private static void SliderHandle(SKCanvas c, SKRect r)
    {
        c.DrawCircle(r.MidX, r.MidY + 2, r.Width / 2 - 3, Fill(Ink.WithAlpha(140)));
        // The gradient's centre is shifted up and left, so the highlight suggests light from that
        // side, as on the close button and the toggle's knob.
        c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 4, Radial(new SKPoint(r.MidX - 5, r.MidY - 5), r.Width / 2, GoldLight, Gold));
        c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 4, Stroke(Ink, 2.5f));
        c.DrawCircle(r.MidX, r.MidY, 5, Fill(Cinnabar));
    }

    private static void RedDot(SKCanvas c, SKRect r)
    {
        // The radius of 14 plus half the outline's width comes to 15, which fits the 16 available
        // in the 32 pixel image.
        c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 2, Radial(new SKPoint(r.MidX - 3, r.MidY - 3), r.Width / 2, Mix(Cinnabar, SKColors.White, 0.35f), Cinnabar));
        c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 2, Stroke(ParchmentLight, 2));
    }

    private static void Lock(SKCanvas c, SKRect r)
    {
        using var shackle = Stroke(Mix(Gold, Ink, 0.2f), 7);
        // Angles run clockwise from the right, so 180 with a sweep of 180 is the upper half of the
        // oval. It ends at the oval's middle, Top + 24, where the two straight legs take over.
        c.DrawArc(new SKRect(r.MidX - 14, r.Top + 8, r.MidX + 14, r.Top + 40), 180, 180, false, shackle);
        c.DrawLine(r.MidX - 14, r.Top + 24, r.MidX - 14, r.Top + 30, shackle);
        c.DrawLine(r.MidX + 14, r.Top + 24, r.MidX + 14, r.Top + 30, shackle);
        // Begins 2 pixels above the ends of the legs and is drawn after them, so it hides where
        // they stop.
        var body = new SKRect(r.Left + 12, r.Top + 28, r.Right - 12, r.Bottom - 6);
        Box(c, body, 6, Vertical(body, GoldLight, Gold), Ink, 2.5f);
        c.DrawCircle(r.MidX, body.MidY - 3, 4.5f, Fill(Ink));
        c.DrawRect(new SKRect(r.MidX - 2, body.MidY - 2, r.MidX + 2, body.MidY + 8), Fill(Ink));
    }

    private static void Arrow(SKCanvas c, SKRect r, float degrees)
    {
        c.Save();
        // Positive angles turn clockwise on screen, so the shape, which points right, goes to down
        // at 90, left at 180 and up at 270. The gradient turns with it, so the light side is not
        // at the top in each sprite. The image must be square for the turned shape to fit.
        c.RotateDegrees(degrees, r.MidX, r.MidY);
        using var path = Polygon(new SKPoint(r.Left + 16, r.Top + 10), new SKPoint(r.Right - 10, r.MidY), new SKPoint(r.Left + 16, r.Bottom - 10), new SKPoint(r.Left + 26, r.MidY));
        c.DrawPath(path, Vertical(r, GoldLight, Gold));
        c.DrawPath(path, Stroke(Ink, 3));
        c.Restore();
    }

    private static void MainBar(SKCanvas c, SKRect r)
    {
        // The strip of 10 pixels above the face stays transparent, which leaves room for the
        // studs: centred at y = 12 with a radius of 6, they rise to 6. Their x centres are 72,
        // 216, 360, 504 and 648 in the 720 pixel image.
        var face = new SKRect(r.Left, r.Top + 10, r.Right, r.Bottom);
        c.DrawRect(face, Vertical(face, Mix(Ink, Parchment, 0.15f), Ink));
        using var gold = Stroke(Gold, 4);
        c.DrawLine(r.Left, face.Top + 2, r.Right, face.Top + 2, gold);
        using var thin = Stroke(Mix(Gold, Ink, 0.4f), 1.5f);
        c.DrawLine(r.Left, face.Top + 10, r.Right, face.Top + 10, thin);
        // Evenly spaced studs where the five buttons sit.
        for (var i = 0; i < 5; i++)
            c.DrawCircle(r.Left + r.Width * (i + 0.5f) / 5, face.Top + 2, 6, Fill(Cinnabar));
    }

    /// <summary>Sky, a sun, three ranges of ink mountains fading into mist.</summary>
    private static void Landscape(SKCanvas c, SKRect r, SKColor skyTop, SKColor skyBottom, SKColor mountain, SKColor sun)
    {
        // The sun and the ranges are placed by fractions of the width and height, without adding
        // the rectangle's left or top in each case, so the rectangle has to start at the origin,
        // as the one from S does.
        c.DrawRect(r, Vertical(r, skyTop, skyBottom));
        c.DrawCircle(r.Width * 0.72f, r.Height * 0.22f, r.Width * 0.13f, Fill(sun.WithAlpha(210)));
        // Ranges are painted from far to near. Each has a lower foot line (0.52, 0.66 and 0.80 of
        // the height) and more steps, and covers part of the one before.
        for (var range = 0; range < 3; range++)
        {
            var baseY = r.Height * (0.52f + range * 0.14f);
            // Gives 110, 170 and 230, so nearer ranges are more solid. A fourth range would give
            // 290, which is too large for a byte.
            var alpha = (byte)(110 + range * 60);
            var points = new List<SKPoint> { new(r.Left, r.Bottom), new(r.Left, baseY) };
            var steps = 6 + range * 2;
            for (var i = 0; i <= steps; i++)
            {
                var x = r.Left + r.Width * i / steps;
                // Fixed peaks from the step number: the same picture every run.
                var peak = ((i * 37 + range * 53) % 17) / 17f;
                // Even steps rise to full height and odd ones to 45% of it, which makes the
                // zigzag. For range 0, step 1, in a 640 pixel image, peak is 3/17, the rise is 640
                // * 0.0712 * 0.45, about 20.5, and y is 332.8 - 20.5 = 312.3.
                var y = baseY - r.Height * (0.05f + 0.12f * peak) * (i % 2 == 0 ? 1f : 0.45f);
                points.Add(new SKPoint(x, y));
            }
            points.Add(new SKPoint(r.Right, r.Bottom));
            using var path = Polygon(points.ToArray());
            // The tallest possible peak rises 0.05 + 0.12 * 16/17, about 0.163 of the height, so
            // starting the gradient at 0.18 keeps each summit inside it.
            var top = baseY - r.Height * 0.18f;
            c.DrawPath(path, Vertical(new SKRect(r.Left, top, r.Right, r.Bottom), mountain.WithAlpha(alpha), Mix(mountain, skyBottom, 0.6f).WithAlpha(alpha)));
            // Mist thickens from clear, 8 pixels above the foot line, to an alpha of 120 below it.
            // It is painted inside the loop, so it veils this range and those behind it but not
            // the nearer ones still to come.
            c.DrawRect(new SKRect(r.Left, baseY - 8, r.Right, baseY + r.Height * 0.06f), Vertical(new SKRect(r.Left, baseY - 8, r.Right, baseY + r.Height * 0.06f), skyBottom.WithAlpha(0), skyBottom.WithAlpha(120)));
        }
    }

    private static void TitleArt(SKCanvas c, SKRect r, IReadOnlyList<SKTypeface> faces, string text)
    {
        var seal = new SKRect(r.Right - 86, r.Top + 26, r.Right - 34, r.Top + 78);
        using var shadow = Fill(Ink.WithAlpha(120));
        using var ink = Fill(Ink);
        using var gold = Stroke(Gold, 3);
        // Chosen by character count to fit the 512 pixel width: the two Chinese characters get
        // 150, and the seven letters of "JIANGHU" get 76.
        var size = text.Length <= 2 ? 150 : 76;
        // The shadow is the same text drawn first, 3 pixels right and 5 down. Both calls need the
        // same size, or the two would not line up.
        Painter.CentredText(c, text, faces, size, new SKPoint(r.MidX + 3, r.MidY + 5), shadow);
        Painter.CentredText(c, text, faces, size, new SKPoint(r.MidX, r.MidY), ink);
        using var line = Stroke(Cinnabar, 4);
        c.DrawLine(r.Left + 40, r.Bottom - 26, r.Right - 40, r.Bottom - 26, line);
        // Drawn after the text, so the seal stays on top where they meet.
        Box(c, seal, 6, Fill(Cinnabar), ParchmentLight, 2);
        c.DrawRoundRect(Inset(seal, 6), 3, 3, gold);
    }

    /// <summary>
    /// Moves each side in by the given amount, so width and height shrink by twice that: a 192
    /// pixel square inset by 2 runs from 2 to 190. SKRect is a struct, so the caller's rectangle is
    /// unchanged. Nothing guards against an inset of more than half the size, which would put the
    /// left side beyond the right.
    /// </summary>
    internal static SKRect Inset(SKRect r, float by)
    {
        var copy = r;
        copy.Inflate(-by, -by);
        return copy;
    }
}
