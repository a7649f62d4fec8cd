/*
 * Draws the nine-patch-style frame images whose paths and colours come from the sample tables, and
 * hands them out as kit files. All walks the item quality rows, then the skill quality rows, then
 * the bounty paths, and passes each path with freshly drawn PNG bytes to KitFile.Sprite. The three
 * drawing methods share one pattern: inset the given rectangle to a face, fill it, then lay the
 * coloured edge and trim on top, so their draw order matters.
 */
using SkiaSharp;
using static OrvGame.ArtKit.Painter;
using static OrvGame.ArtKit.Palette;

namespace OrvGame.ArtKit;

/// <summary>The frames the tables name, each in the colour its table gives: item qualities, skill categories, bounty cards.</summary>
public static class Frames
{
    /// <summary>
    /// Runs lazily: tables are read and images drawn only as the caller enumerates, so a failure
    /// surfaces there and not at the call.
    /// </summary>
    public static IEnumerable<KitFile> All(SampleTables tables)
    {
        foreach (var row in tables.Rows("ItemQualityTable"))
            foreach (var f in KitFile.Sprite(row["icon"], Png(128, 128, c => Quality(c, new SKRect(0, 0, 128, 128), Parse(row["color"]))), (28, 28, 28, 28)))
                yield return f;
        foreach (var row in tables.Rows("SkillQualityTable"))
            foreach (var f in KitFile.Sprite(row["icon"], Png(128, 128, c => Skill(c, new SKRect(0, 0, 128, 128), Parse(row["color"]))), (32, 32, 32, 32)))
                yield return f;
        // Bounty cards take the colour of the item quality of their own number.
        var qualities = tables.Rows("ItemQualityTable").ToDictionary(r => r.Key, r => Parse(r["color"]));
        // Several rows may share a frame, so empty paths are dropped and repeats merged; the
        // ordinal sort keeps output order independent of row order.
        var bountyFrames = tables.Rows("bountyTable").Select(r => r["frame"]).Concat(tables.Rows("moneyRewardTable").Select(r => r["frame"]))
            .Where(p => p.Length > 0).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
        foreach (var path in bountyFrames)
        {
            // A file name "card_3" gives "3", which is looked up as a quality key; a name without
            // an underscore is used whole, and an unmatched key falls back to gold.
            var number = SampleTables.FileName(path).Split('_').Last();
            var colour = qualities.TryGetValue(number, out var q) ? q : Gold;
            foreach (var f in KitFile.Sprite(path, Png(256, 160, c => Bounty(c, new SKRect(0, 0, 256, 160), colour)), (40, 40, 40, 40)))
                yield return f;
        }
    }

    /// <summary>A square frame: a dark wash of the quality colour inside a bright edge of it, gold hairline and corner marks.</summary>
    public static void Quality(SKCanvas c, SKRect r, SKColor colour)
    {
        var face = new SKRect(r.Left + 3, r.Top + 3, r.Right - 3, r.Bottom - 3);
        Box(c, face, 14, Radial(new SKPoint(face.MidX, face.MidY - face.Height * 0.1f), face.Width * 0.75f, Mix(colour, Ink, 0.25f), Mix(colour, Ink, 0.7f)));
        // The stroke is centred on its path, so a width of 6 on a rectangle inset by 3 ends flush
        // with the face: on a 128 canvas it covers 3 to 9.
        using var edge = Stroke(colour, 6);
        c.DrawRoundRect(new SKRect(face.Left + 3, face.Top + 3, face.Right - 3, face.Bottom - 3), 12, 12, edge);
        using var hair = Stroke(GoldLight.WithAlpha(200), 1.5f);
        c.DrawRoundRect(new SKRect(face.Left + 9, face.Top + 9, face.Right - 9, face.Bottom - 9), 8, 8, hair);
        CornerMarks(c, face, 9, 6, Mix(colour, SKColors.White, 0.55f));
    }

    private static void Skill(SKCanvas c, SKRect r, SKColor colour)
    {
        var face = new SKRect(r.Left + 2, r.Top + 2, r.Right - 2, r.Bottom - 2);
        Box(c, face, 30, Fill(Ink.WithAlpha(235)));
        using var outer = Stroke(colour, 5);
        c.DrawRoundRect(new SKRect(face.Left + 3, face.Top + 3, face.Right - 3, face.Bottom - 3), 28, 28, outer);
        // Radii shrink with the inset (30, 28, 22) to keep the rounded corners roughly concentric.
        using var inner = Stroke(Gold, 2);
        c.DrawRoundRect(new SKRect(face.Left + 10, face.Top + 10, face.Right - 10, face.Bottom - 10), 22, 22, inner);
    }

    private static void Bounty(SKCanvas c, SKRect r, SKColor colour)
    {
        var face = new SKRect(r.Left + 3, r.Top + 3, r.Right - 3, r.Bottom - 3);
        Box(c, face, 16, Vertical(face, ParchmentLight, Parchment), colour, 6);
        // Translucent, so the parchment shows through; at 256x160 the band spans x 9 to 33 and y 9
        // to 151.
        using var band = Fill(colour.WithAlpha(200));
        c.DrawRect(new SKRect(face.Left + 6, face.Top + 6, face.Left + 30, face.Bottom - 6), band);
        CornerMarks(c, face, 16, 6, Gold);
    }
}
