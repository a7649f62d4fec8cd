/*
 * Checks how a source string becomes characters, wrapped lines and textured quads, and how fonts
 * and their glyph atlas behave underneath. The layout and mesh tests build a UiFixture, add a Text
 * in a rectangle of known size, set its font size and string, then call GetLayout or GetMesh,
 * which reflect the new settings without a frame being run. Lines refer to the layout's characters
 * by index, and mesh vertices come four to a drawn glyph. InkAt ties vertices back to atlas
 * texels, and ResidentKb reads how much of a font file is in memory.
 */
using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixture;

namespace Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Each row holds the source, the characters shown and one colour per shown character, with ""
    /// for a character that has no colour of its own. A tag that is not understood stays in the
    /// text, so its characters count too: "&lt;foo&gt;a&lt;/foo&gt;" shows 5 + 1 + 6 = 12
    /// characters and needs 12 entries. In the nested row, c is red again because closing the inner
    /// tag returns to the outer colour.
    /// </summary>
    public static IEnumerable<object[]> RichCases() => new[]
    {
        new object[] { "<color=#ff0000>红</color>白", "红白", new[] { "#ff0000ff", "" } },
        new object[] { "<color=red>a<color=#00ff0080>b</color>c</color>", "abc", new[] { "#ff0000ff", "#00ff0080", "#ff0000ff" } },
        new object[] { "<b>x</b><size=20>y</size>", "xy", new[] { "", "" } },
        new object[] { "<foo>a</foo>", "<foo>a</foo>", Enumerable.Repeat("", 12).ToArray() },
        new object[] { "a</color>", "a</color>", Enumerable.Repeat("", 9).ToArray() },
        new object[] { "<color=nope>a</color>", "<color=nope>a</color>", Enumerable.Repeat("", 21).ToArray() },
        new object[] { "1<2>3", "1<2>3", Enumerable.Repeat("", 5).ToArray() },
        new object[] { "<color=#ff0000>open", "open", Enumerable.Repeat("#ff0000ff", 4).ToArray() },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void RichText_ColourRunsNest_UnknownTagsShowAsTyped(string source, string shown, string[] colours)
    {
        var chars = RichText.Parse(source, rich: true);
        Assert.Equal(shown, string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        // Colours are compared with alpha, so "#ff0000" in the source is expected as "#ff0000ff".
        // A missing or extra entry fails as well as a wrong one.
        Assert.Equal(colours, chars.Select(c => c.Color?.ToHex() ?? ""));
    }

    [Fact]
    public void CharacterCount_CountsShownCharacters()
    {
        using var ui = new UiFixture();
        var text = ui.Add<Text>("T");
        text.text = "<color=#058214>3</color><color=#59463a>/5</color>";
        // Only "3/5" is shown, the tags being taken out; with rich text off the same string counts
        // in full, tags included.
        Assert.Equal(3, text.CharacterCount);
        text.supportRichText = false;
        Assert.Equal(text.text.Length, text.CharacterCount);
        text.text = "𠀀天";
        // The first character is a surrogate pair, so the string's Length is 3 while the count,
        // which goes by code point, is 2.
        Assert.Equal(2, text.CharacterCount);
    }

    [Fact]
    public void Glyphs_AreQuadsTopLeftFirst_ColouredByRun_AndAddedToTheAtlasOnFirstUse()
    {
        using var ui = new UiFixture();
        var text = ui.Add<Text>("T", size: V(400, 100));
        text.fontSize = 40;
        text.color = Color.White;
        text.text = "天<color=#ff0000>A</color> 级";
        var atlas = text.font!.Atlas;
        // Read after the text is set but before GetMesh, since building the mesh is what puts the
        // glyphs in the atlas.
        var before = atlas.GlyphCount;
        var mesh = text.GetMesh();

        Assert.Equal(3 * 4, mesh.currentVertCount); // the space has no quad
        Assert.Equal(3 * 6, mesh.currentIndexCount);
        // Y grows upwards here, so the bottom corners have the smaller Y. The corner order matters
        // to code that picks corners by index modulo 4, as Widen does.
        for (var q = 0; q < 3; q++)
        {
            var v = mesh.Vertices.Skip(q * 4).Take(4).Select(x => x.position).ToArray();
            Assert.True(v[0].X < v[1].X && v[0].Y == v[1].Y, "top-left then top-right");
            Assert.True(v[2].Y < v[1].Y && v[2].X == v[1].X, "then bottom-right");
            Assert.True(v[3].X == v[0].X && v[3].Y == v[2].Y, "then bottom-left");
        }
        // Vertex 4 opens the second quad, the red A; vertex 0 belongs to the first character,
        // outside the colour tag, and takes the component's white.
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Vertices[4].color);
        Assert.Equal(Color32.White, mesh.Vertices[0].color);
        Assert.True(atlas.GlyphCount >= before + 3);

        // A character never shown before is rasterised when it appears; the atlas has its coverage.
        text.text = "龘";
        Assert.True(InkAt(atlas, text.GetMesh().Vertices[0]) > 50, "the glyph's texels are drawn");
    }

    [Fact]
    public void OneCharacterWideColumn_WrapsEachCjkCharacterOntoItsOwnLine()
    {
        using var ui = new UiFixture();
        // The column is as wide as the font size, so one full-width character fits and a second
        // does not: eight characters give eight lines.
        var text = ui.Add<Text>("Column", size: V(40, 2000));
        text.fontSize = 40;
        text.text = "天地玄黄宇宙洪荒";
        var layout = text.GetLayout()!;
        Assert.Equal(8, layout.Lines.Count);
        // Start is inclusive and End exclusive, both indexing into layout.Chars, so their
        // difference is the line's character count.
        Assert.All(layout.Lines, l => Assert.Equal(1, l.End - l.Start));
        Assert.True(layout.Lines[1].Baseline < layout.Lines[0].Baseline);
    }

    [Fact]
    public void AColumn_DrawsItsPunctuationUpright_OneCharacterALine_AndKeepsItsString()
    {
        using var ui = new UiFixture();
        const string source = "天地，玄黄。宇宙（洪荒）…";
        var text = ui.Add<Text>("Column", size: V(36, 2000));
        text.fontSize = 36; // a size of its own: the atlas is shared with the other tests
        text.text = source;
        var layout = text.GetLayout()!;
        // The upright forms are put into the layout's characters only; the text property must
        // still return what was assigned.
        Assert.Equal(source, text.text);
        Assert.Equal(source.Length, layout.Lines.Count);
        Assert.All(layout.Lines, l => Assert.Equal(1, l.End - l.Start));
        // The comma, full stop, brackets and ellipsis are replaced one for one by their vertical
        // presentation forms, so the count stays 13 and the other characters pass through
        // unchanged.
        Assert.Equal(new[] { '天', '地', '\uFE10', '玄', '黄', '\uFE12', '宇', '宙', '\uFE35', '洪', '荒', '\uFE36', '\uFE19' },
            layout.Chars.Select(c => (char)c.Codepoint));
        Assert.True(text.GetMesh().Vertices.Count >= 4 * source.Length, "every character is drawn, its upright punctuation too");

        // Wide enough for two characters, or not wrapped, the same string is a line of text and keeps its forms.
        ((RectTransform)text.Transform).sizeDelta = V(72, 2000);
        Assert.Equal(source, string.Concat(text.GetLayout()!.Chars.Select(c => (char)c.Codepoint)));
        ((RectTransform)text.Transform).sizeDelta = V(36, 2000);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The width is back at one character, so turning wrapping off is the only thing left that
        // can bring the ordinary punctuation back.
        Assert.Equal(source, string.Concat(text.GetLayout()!.Chars.Select(c => (char)c.Codepoint)));
    }

    [Fact]
    public void Wrapping_BreaksLatinAtSpaces_AndTruncatesLinesThatDoNotFit()
    {
        using var ui = new UiFixture();
        var text = ui.Add<Text>("T", size: V(150, 1000));
        text.fontSize = 20;
        text.text = "alpha beta gamma delta";
        var layout = text.GetLayout()!;
        var lines = layout.Lines.Select(l => string.Concat(layout.Chars.Skip(l.Start).Take(l.End - l.Start).Select(c => (char)c.Codepoint)).TrimEnd()).ToArray();
        // TrimEnd removes a space left at a line's end, and the join puts one back per break. A
        // word split in the middle would gain a space and fail here.
        Assert.Equal("alpha beta gamma delta", string.Join(" ", lines));
        Assert.True(lines.Length >= 2);
        // The extra 0.01 allows for floating-point rounding in the summed widths.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 150.01f));

        // Only as many lines as fit are shown.
        var lineHeight = layout.Lines[0].Height;
        ((RectTransform)text.Transform).sizeDelta = V(150, lineHeight * 1.5f);
        var truncated = text.GetLayout()!;
        // The rectangle is one and a half lines high, so the first line fits and the second, which
        // would need two, is left out. This relies on the text having wrapped to at least two
        // lines above.
        Assert.Single(truncated.Lines);
        text.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(lines.Length, text.GetLayout()!.Lines.Count);
    }

    /// <summary>
    /// The bar marks a line break. The text before the bracket has 11 characters, so the opening
    /// bracket would still fit as the twelfth, yet it moves down with what follows. In the last
    /// case the second line stops at 11 characters, which keeps the closing bracket from starting
    /// the third line alone.
    /// </summary>
    [Theory]
    [InlineData("召来雷霆劈向周围的敌人（1级）", "召来雷霆劈向周围的敌人|（1级）")]
    [InlineData("召来雷霆劈向周围的敌人(12级)", "召来雷霆劈向周围的敌人|(12级)")]
    // A run too long to be a tag breaks as any text does, though never right after its opening bracket.
    [InlineData("召来雷霆劈向周围的敌人（召来雷霆劈向周围的敌人）", "召来雷霆劈向周围的敌人|（召来雷霆劈向周围的敌|人）")]
    public void Wrapping_KeepsAShortBracketedTagOnOneLine_AndEndsNoLineOnAnOpeningBracket(string source, string lines)
    {
        using var ui = new UiFixture();
        // Room for twelve full-width characters of 20 units, plus one unit of slack so that
        // rounding cannot push the twelfth out.
        var text = ui.Add<Text>("T", size: V(12 * 20 + 1, 1000));
        text.fontSize = 20;
        text.text = source;
        var layout = text.GetLayout()!;
        var shown = layout.Lines.Select(l => string.Concat(layout.Chars.Skip(l.Start).Take(l.End - l.Start).Select(c => char.ConvertFromUtf32(c.Codepoint))));
        Assert.Equal(lines, string.Join("|", shown));
    }

    /// <summary>
    /// fx and fy are the shares of the spare space that lie left of the line and below it; with Y
    /// upwards, the top anchor has fy = 1.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_PlacesTheBlockInTheRectangle(TextAnchor anchor, float fx, float fy)
    {
        using var ui = new UiFixture();
        var text = ui.Add<Text>("T", size: V(400, 300));
        text.fontSize = 30;
        text.alignment = anchor;
        text.text = "天天";
        var layout = text.GetLayout()!;
        var line = layout.Lines.Single();
        var r = ((RectTransform)text.Transform).rect;
        Assert.Equal(r.X + (r.Width - line.Width) * fx, line.X, 2);
        // Ascent is a fraction of the font size, hence the factor 30, which must match the
        // fontSize set above.
        var top = line.Baseline + text.font!.Ascent * 30;
        var bottom = top - line.Height;
        Assert.Equal(r.Y + (r.Height - line.Height) * fy, bottom, 2);
    }

    /// <summary>
    /// Moves the left corners of each quad 2 units left and the right corners 2 units right, and
    /// stamps a tangent that the test can recognise in the final mesh.
    /// </summary>
    private sealed class Widen : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var all = new List<UIVertex>();
            vh.GetUIVertices(all);
            // The vertices are already in the list, so the helper can be emptied before the
            // changed quads go back in.
            vh.Clear();
            for (var i = 0; i < all.Count; i++)
            {
                var v = all[i];
                v.position.X += i % 4 is 1 or 2 ? 2 : -2;
                v.tangent = new Vector4(1, 2, 3, 4);
                all[i] = v;
            }
            all.Add(all[0]); // a partial group is dropped
            vh.AddUIVertexQuads(all);
        }
    }

    [Fact]
    public void MeshModifier_RewritesTheGlyphStream_BeforeDrawing()
    {
        using var ui = new UiFixture();
        var text = ui.Add<Text>("T", size: V(400, 100));
        text.fontSize = 40;
        text.text = "天";
        // Copied to an array so that the plain positions stay available for comparison after the
        // mesh is built again.
        var plain = text.GetMesh().Vertices.ToArray();
        text.AddComponent<Widen>();
        var widened = text.GetMesh().Vertices.ToArray();
        // Widen hands back five vertices; four remain because the fifth does not complete a quad.
        Assert.Equal(4, widened.Length);
        Assert.Equal(plain[0].position.X - 2, widened[0].position.X, 3);
        Assert.Equal(plain[1].position.X + 2, widened[1].position.X, 3);
        Assert.Equal(new Vector4(1, 2, 3, 4), widened[3].tangent);
    }

    [Fact]
    public void FontFromBadData_IsRefusedWithAnError()
    {
        using var ui = new UiFixture();
        Assert.Null(Font.FromBytes("broken", new byte[64]));
        Assert.Null(Font.FromBytes("short", new byte[3]));
        // Each refused font gives null and one logged error rather than an exception, hence two
        // messages for two calls.
        Assert.Equal(2, ui.Host.Log.Messages(LogLevel.Error).Count(m => m.Contains("not TrueType")));
        Assert.NotNull(Font.Default);
    }

    [Fact]
    public void AtlasGrowth_KeepsEveryGlyphOfTheTextOnItsTexels()
    {
        using var ui = new UiFixture();
        var text = ui.Add<Text>("T", size: V(700, 1200));
        text.fontSize = 90;
        // A font of its own, so its atlas starts small whatever ran before.
        text.font = Font.FromFiles("Own", Font.DefaultFaceFiles.Select(f => Path.Combine(AppContext.BaseDirectory, "Fonts", f)).ToArray());
        // Enough large glyphs never drawn before to outgrow the first atlas texture.
        text.text = string.Concat(Enumerable.Range(0x4E00 + 3000, 120).Select(c => (char)c));
        var atlas = text.font!.Atlas;
        // Taken before GetMesh, which rasterises the glyphs and so makes the atlas grow.
        var generation = atlas.Generation;
        var mesh = text.GetMesh();
        Assert.True(atlas.Generation > generation, "the atlas grew");
        Assert.False(atlas.Texture.IsDestroyed);
        var first = mesh.Vertices[0];
        var last = mesh.Vertices[mesh.currentVertCount - 4];
        // Texture coordinates are fractions of the atlas size, so those of a glyph placed before
        // the growth would point at other texels if they were kept. The first glyph tests that
        // case, the last one the final state.
        Assert.True(InkAt(atlas, first) > 40, "the first glyph's texels are at its coordinates");
        Assert.True(InkAt(atlas, last) > 40, "the last glyph's texels are at its coordinates");
    }

    [Fact]
    public void AMappedFacesPagesRead_LeaveTheProcessAtTheNextFrame_AndReadAgainTheSame()
    {
        using var ui = new UiFixture();
        // A copy of its own, so that no other font's mapping of the file is counted.
        var folder = Directory.CreateTempSubdirectory("font-pages-").FullName;
        var face = Path.Combine(folder, Font.DefaultFaceFiles[1]);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fonts", Font.DefaultFaceFiles[1]), face);
        var font = Font.FromFiles("Own", new[] { face })!;
        // ToList rasterises now, which reads the file's pages; left lazy, the query would not run
        // until the comparison after the frame.
        var glyphs = Enumerable.Range(0x4E00 + 500, 60).Select(c => font.Rasterise(c, 40).Coverage).ToList();
        if (OperatingSystem.IsLinux())
            Assert.True(ResidentKb(face) > 0, "the glyphs read were mapped");

        ui.Host.RunFrames(1);

        if (OperatingSystem.IsLinux())
            Assert.Equal(0, ResidentKb(face));
        // This second query rasterises the same 60 characters after the pages have gone, so the
        // file has to be read again and must give equal coverage.
        Assert.Equal(glyphs, Enumerable.Range(0x4E00 + 500, 60).Select(c => font.Rasterise(c, 40).Coverage));
        try
        {
            Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A system that keeps a mapped file from being deleted: the temporary folder stays.
        }
    }

    // What of the file's mappings is in this process's memory (Linux).
    private static long ResidentKb(string file)
    {
        // One file can be mapped in several ranges, so the resident sizes of the matching ranges
        // are added up.
        long kb = 0;
        var inFile = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A mapping opens with a header such as "7f00-7f10 r--p 0 08:01 12 /tmp/a", whose
            // sixth word is the path. A header of five words has no path and ends the match. The
            // "Rss:" lines that follow count only while the last header named the file.
            if (words.Length >= 5 && words[0].Contains('-') && !words[0].EndsWith(':'))
                inFile = words.Length >= 6 && words[^1] == file;
            else if (inFile && words is ["Rss:", var value, ..])
                kb += long.Parse(value);
        }
        return kb;
    }

    /// <summary>Covered texels in the 30x30 atlas square from a glyph's top-left texture coordinate.</summary>
    private static int InkAt(FontAtlas atlas, UIVertex topLeft)
    {
        // Scales the 0 to 1 coordinates by the texture's present size to get a texel; the loops
        // stop at the texture's edge, so the result lies between 0 and 900.
        var x0 = (int)(topLeft.uv0.X * atlas.Texture.Width);
        var y0 = (int)(topLeft.uv0.Y * atlas.Texture.Height);
        var ink = 0;
        for (var y = y0; y < Math.Min(y0 + 30, atlas.Texture.Height); y++)
            for (var x = x0; x < Math.Min(x0 + 30, atlas.Texture.Width); x++)
                ink += atlas.Texture.GetPixel(x, y).A > 0.5f ? 1 : 0;
        return ink;
    }
}
