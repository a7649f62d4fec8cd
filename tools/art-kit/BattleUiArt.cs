/*
 * Draws the battle screen's sprites with Skia and hands them to the kit as files. All is the way
 * in: its local function S runs one painter method on a canvas of the given size, passing a
 * rectangle from 0,0 to that size, and wraps the PNG as a sprite under Folder. The painters share
 * no state and lay their shapes in order, later ones over earlier ones. One painter, LayerFill,
 * serves the whole boss bar, run once per entry of LayerColours.
 */
using SkiaSharp;
using static OrvGame.ArtKit.Painter;
using static OrvGame.ArtKit.Palette;

namespace OrvGame.ArtKit;

/// <summary>
/// The battle panels' own pieces: the HUD's skill buttons, cooldown disk, pause button and counter plate, the
/// boss bar's layer colours, the warning vignette (white, tinted by the flash colour) and the win screen's rays.
/// </summary>
public static class BattleUiArt
{
    public const string Folder = "Source/UIImage/Battle/";

    /// <summary>The boss bar's layer colours, top layer first; the bar cycles through them.</summary>
    public static readonly SKColor[] LayerColours =
    {
        Cinnabar,
        new(0xd8, 0x7a, 0x2a),
        Gold,
        Jade,
        new(0x3a, 0x6f, 0xb0),
        new(0x7a, 0x4a, 0xa8),
    };

    public static IEnumerable<KitFile> All()
    {
        IEnumerable<KitFile> S(string name, int w, int h, Action<SKCanvas, SKRect> draw, (int, int, int, int)? border = null) =>
            KitFile.Sprite(Folder + name, Png(w, h, c => draw(c, new SKRect(0, 0, w, h))), border);

        // The border numbers keep the shaped ends out of the stretch: hud_plate's 28 is half its
        // height of 56, enough for its round ends, which leaves 40 pixels between them.
        var files = new List<IEnumerable<KitFile>>
        {
            S("skill_button", 144, 144, SkillButton),
            S("cd_disk", 128, 128, CooldownDisk),
            S("pause_button", 80, 80, PauseButton),
            S("hud_plate", 96, 56, HudPlate, (28, 0, 28, 0)),
            S("vignette", 256, 256, Vignette),
            S("rays", 512, 512, Rays),
            S("boss_frame", 256, 40, BossFrame, (20, 0, 20, 0)),
        };
        // File numbers start at 1 while the array starts at 0, so the six colours give
        // boss_layer_1 to boss_layer_6; reordering the array changes which file holds which
        // colour.
        for (var i = 0; i < LayerColours.Length; i++)
        {
            // Copied inside the loop because the lambda captures variables, not values, and a for
            // loop has one i for all its rounds.
            var colour = LayerColours[i];
            files.Add(S("boss_layer_" + (i + 1), 256, 24, (c, r) => LayerFill(c, r, colour)));
        }
        return files.SelectMany(x => x);
    }

    private static void SkillButton(SKCanvas c, SKRect r)
    {
        var centre = new SKPoint(r.MidX, r.MidY);
        // For 144 pixels the radius is 69; the shadow, moved down by 3, then ends at 72 + 3 + 69 =
        // 144, just on the lower edge.
        var radius = r.Width / 2 - 3;
        using var shadow = Fill(Ink.WithAlpha(150));
        c.DrawCircle(centre.X, centre.Y + 3, radius, shadow);
        using var ring = Radial(centre, radius, Mix(Ink, Parchment, 0.2f), Ink);
        c.DrawCircle(centre, radius, ring);
        using var trim = Stroke(Gold, 5);
        c.DrawCircle(centre, radius - 4, trim);
        using var hair = Stroke(Mix(Gold, Ink, 0.4f), 2);
        c.DrawCircle(centre, radius - 14, hair);
    }

    private static void CooldownDisk(SKCanvas c, SKRect r)
    {
        using var disk = Fill(SKColors.White);
        c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 2, disk);
    }

    private static void PauseButton(SKCanvas c, SKRect r)
    {
        var centre = new SKPoint(r.MidX, r.MidY);
        var radius = r.Width / 2 - 3;
        using var back = Radial(centre, radius, Mix(Ink, Parchment, 0.25f), Ink);
        c.DrawCircle(centre, radius, back);
        using var trim = Stroke(Gold, 3);
        c.DrawCircle(centre, radius - 2, trim);
        using var bar = Fill(Parchment);
        // At 80 pixels a bar is 9.6 wide and 30.4 high. Each runs from 0.6 to 1.6 widths off the
        // centre, which leaves a gap of 1.2 widths, about 11.5.
        var w = r.Width * 0.12f;
        var h = r.Height * 0.38f;
        c.DrawRoundRect(new SKRect(centre.X - w * 1.6f, centre.Y - h / 2, centre.X - w * 0.6f, centre.Y + h / 2), 3, 3, bar);
        c.DrawRoundRect(new SKRect(centre.X + w * 0.6f, centre.Y - h / 2, centre.X + w * 1.6f, centre.Y + h / 2), 3, 3, bar);
    }

    private static void HudPlate(SKCanvas c, SKRect r)
    {
        var plate = UiElements.Inset(r, 2);
        Box(c, plate, plate.Height / 2, Fill(Ink.WithAlpha(200)), Mix(Gold, Ink, 0.2f), 2);
    }

    private static void Vignette(SKCanvas c, SKRect r)
    {
        var centre = new SKPoint(r.MidX, r.MidY);
        // The gradient's radius is 184 for a 256 sprite and a corner lies 181 from the centre, so
        // corners come out almost opaque, while the inner half of the radius, 92 pixels, stays
        // clear. The clear stops are white with zero alpha, as a transparent black would grey the
        // fade.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(centre, r.Width * 0.72f,
                new[] { SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(255) },
                new[] { 0f, 0.5f, 0.82f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawRect(r, paint);
    }

    private static void Rays(SKCanvas c, SKRect r)
    {
        var centre = new SKPoint(r.MidX, r.MidY);
        var reach = r.Width / 2;
        const int count = 16;
        using var ray = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(centre, reach,
                new[] { GoldLight.WithAlpha(230), Gold.WithAlpha(140), Gold.WithAlpha(0) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
        };
        for (var i = 0; i < count; i++)
        {
            // Rays stand 22.5 degrees apart; half is about 5 degrees, so a ray fills 45 percent of
            // its share and the rest stays empty.
            var a = i * 2 * MathF.PI / count;
            var half = MathF.PI / count * 0.45f;
            using var path = Polygon(centre,
                new SKPoint(centre.X + reach * MathF.Cos(a - half), centre.Y + reach * MathF.Sin(a - half)),
                new SKPoint(centre.X + reach * MathF.Cos(a + half), centre.Y + reach * MathF.Sin(a + half)));
            c.DrawPath(path, ray);
        }
        // Drawn last, to cover the centre where all the ray tips meet.
        using var glow = Radial(centre, reach * 0.4f, ParchmentLight.WithAlpha(200), Gold.WithAlpha(0));
        c.DrawCircle(centre, reach * 0.4f, glow);
    }

    private static void BossFrame(SKCanvas c, SKRect r)
    {
        // The corner radius of 10 lies well within the 20 pixel side borders given in All, so
        // stretching does not bend the corners.
        var frame = UiElements.Inset(r, 1);
        Box(c, frame, 10, Fill(Ink.WithAlpha(230)), Gold, 3);
    }

    private static void LayerFill(SKCanvas c, SKRect r, SKColor colour)
    {
        using var paint = Vertical(r, Mix(colour, SKColors.White, 0.35f), Mix(colour, Ink, 0.2f));
        c.DrawRect(r, paint);
        // The shine is a band from 2 to 7.2 pixels down on the 24 pixel strip, faint enough for
        // the layer's colour to show through.
        using var shine = Fill(SKColors.White.WithAlpha(60));
        c.DrawRect(new SKRect(r.Left, r.Top + 2, r.Right, r.Top + r.Height * 0.3f), shine);
    }
}
