/*
 * Gathers the art kit's output into one list. The public Build opens the sample tables and the
 * fonts, hands them to the private Build, and releases the fonts once that has returned. The
 * private one joins the files of the element, scene, sound and screen makers, adds the icons and
 * their credit page when there is an icon set, and returns the files sorted by path. Nothing is
 * written to disk here.
 */
using System.Text;
using SkiaSharp;

namespace OrvGame.ArtKit;

/// <summary>Everything the kit makes, in path order. Without an icon set only the hand-drawn parts and the sounds are made.</summary>
public static class Kit
{
    /// <summary>The game's own faces, Latin first, then the one with the Chinese characters.</summary>
    public static readonly string[] FontFiles = { "Fonts/OpenSans-Regular.ttf", "Fonts/DroidSansFallbackFull.ttf" };
    public const string AttributionPath = "Source/UIImage/Icon/ATTRIBUTION.md";

    public static IReadOnlyList<KitFile> Build(string contentRoot, IconSet? icons)
    {
        var tables = new SampleTables(contentRoot);
        var faces = FontFiles.Select(f => Path.Combine(contentRoot, f))
            .Select(f => SKTypeface.FromFile(f) ?? throw new ArtKitException(f + ": cannot be read as a font")).ToList();
        try
        {
            // The private Build ends its queries with ToList, so drawing that needs the faces is
            // finished before the finally block disposes them; a lazy sequence returned from here
            // could draw text with disposed faces.
            return Build(tables, faces, icons);
        }
        finally
        {
            foreach (var face in faces)
                face.Dispose();
        }
    }

    private static IReadOnlyList<KitFile> Build(SampleTables tables, IReadOnlyList<SKTypeface> faces, IconSet? icons)
    {
        var files = UiElements.All(faces).Concat(StageBackdrops.All()).Concat(StageScene.All(tables)).Concat(Frames.All(tables)).Concat(Sounds.All(tables))
            .Concat(EquipmentArt.All()).Concat(SkillArt.All()).Concat(BattleArt.All(tables, icons)).Concat(BattleUiArt.All()).Concat(BagShopArt.All()).ToList();
        if (icons != null)
        {
            files.AddRange(Icons.All(tables, icons));
            // Comes after the icons are added, so that their paths are credited too. Attribution
            // reads the lazy query to its end before Add runs, so the list does not change while
            // it is being enumerated.
            files.Add(new KitFile(AttributionPath, Attribution(files.Select(f => f.Path))));
        }
        // Ordinal order gives the same list whatever the machine's culture, and TryAdd turns a
        // path made twice into an error rather than letting the later file replace the earlier
        // one.
        var byPath = new SortedDictionary<string, KitFile>(StringComparer.Ordinal);
        foreach (var f in files)
            if (!byPath.TryAdd(f.Path, f))
                throw new ArtKitException("two kit files share the path " + f.Path);
        return byPath.Values.ToList();
    }

    /// <summary>The credit the icons' licence asks for, with every icon used and where.</summary>
    private static byte[] Attribution(IEnumerable<string> paths)
    {
        var used = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var path in paths.Where(p => p.EndsWith(".png", StringComparison.Ordinal)))
        {
            var iconFolder = path.StartsWith("Source/UIImage/Icon/", StringComparison.Ordinal) || path.StartsWith("Source/UIImage/Portrait/", StringComparison.Ordinal);
            // Images in other folders, and those GlyphFor finds no glyph for, get no row in the
            // credits.
            if (!iconFolder || Icons.GlyphFor(path) is not { } icon)
                continue;
            if (!used.TryGetValue(icon, out var set))
                used[icon] = set = new SortedSet<string>(StringComparer.Ordinal);
            set.Add(path);
        }
        var text = new StringBuilder();
        text.Append("# Icon credits\n\n");
        text.Append("The glyphs of the item, equipment, currency, skill, talent, secret-book, event, bounty, monster and portrait\n");
        text.Append("icons are from **Game Icons** (https://game-icons.net), by its authors (Lorc, Delapouite and the other\n");
        text.Append("contributors credited on the project's site), licensed under Creative Commons Attribution 3.0 Unported\n");
        text.Append("(CC BY 3.0, https://creativecommons.org/licenses/by/3.0/). They were taken from the icon set's JSON\n");
        text.Append("package (game-icons 1.2.4) and changed: recoloured, shadowed and drawn over coloured glows by tools/art-kit.\n\n");
        text.Append("| game icon | used for |\n|---|---|\n");
        foreach (var (icon, set) in used)
            text.Append("| ").Append(icon).Append(" | ").Append(string.Join(", ", set)).Append(" |\n");
        text.Append("\nThe frames, buttons, bars, backdrops and sounds are drawn and synthesised by tools/art-kit and carry no third-party content.\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
