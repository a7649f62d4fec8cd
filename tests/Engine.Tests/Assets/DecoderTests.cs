/*
 * Tests the decoders that turn the text or bytes of one file into an asset: shaders, sounds,
 * meshes, images, and the numbers in material and sprite JSON. They are called directly, with no
 * bundle or host, and the tests share no state beyond constant inputs. Bad input must end in a
 * FormatException whose message gives the reason, with the file and line where the format has
 * them; good input is compared value by value.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Ui;

namespace Engine.Tests.Assets;

public sealed class DecoderTests
{
    /// <summary>
    /// The number in brackets is the line, counted from 1; faults of the whole file, such as a
    /// missing #fragment, have none. 1e39 is refused because it is past the largest float, about
    /// 3.4e38. Stage sections stand either outside passes or inside them: once one came first, a
    /// #pass is refused.
    /// </summary>
    [Theory]
    [InlineData("#fragment\nvoid main(){}", "no #shader line")]
    [InlineData("#shader A\n#vertex\nvoid main(){}", "no #fragment section")]
    [InlineData("#shader A\n#shader B\n#fragment\nx", "(2): second #shader line")]
    [InlineData("#shader A\n#property _X colour\n#fragment\nx", "(2): a property is")]
    [InlineData("#shader A\n#property _X float wide\n#fragment\nx", "(2): not a number: wide")]
    [InlineData("#shader A\n#property _X float 1e39\n#fragment\nx", "(2): not a number: 1e39")]
    [InlineData("#shader A\n#property _X int NaN\n#fragment\nx", "(2): not a number: NaN")]
    [InlineData("#shader A\n#property _X float\n#property _X int\n#fragment\nx", "(3): property declared twice")]
    [InlineData("#shader A\nvoid main(){}\n#fragment\nx", "(2): expected #shader")]
    [InlineData("#shader A\n#fragment\nx\n#fragment\ny", "(4): second #fragment section")]
    [InlineData("#shader A\n#pass\n#fragment\nx", "(2): #pass needs a name")]
    [InlineData("#shader A\n#pass Copy\n#pass Copy", "(3): pass declared twice: Copy")]
    [InlineData("#shader A\n#fragment\nx\n#pass Blur\n#fragment\ny", "(4): #pass after a section outside passes")]
    [InlineData("#shader A\n#pass Blur\n#fragment\nx\n#fragment\ny", "(5): second #fragment section")]
    public void ABadShaderFileNamesTheLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ShaderFile.Parse(text, "s.shader"));
        // The file name must open the message, whatever the fault.
        Assert.StartsWith("s.shader", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AShaderFileGivesItsNameAndStages()
    {
        var shader = ShaderFile.Parse(TestAssets.Shader, "t.shader");
        Assert.Equal("Test/Tint", shader.Name);
        // A file without a #vertex section has a null vertex source, not an empty one.
        Assert.Null(shader.VertexSource);
        Assert.Contains("finalColor = vec4(1.0);", shader.FragmentSource);

        // Windows line ends become plain newlines, and a section starts on the line after its
        // marker.
        var both = ShaderFile.Parse("#shader B\r\n#vertex\r\nvoid main(){}\r\n#fragment\r\nvoid main(){}\r\n", "b.shader");
        Assert.Equal("void main(){}\n", both.VertexSource);
        // A file without #pass lines still counts as one pass.
        Assert.Equal(1, both.passCount);
    }

    [Fact]
    public void AShaderFileWithPassesGivesThemByIndexAndAPassWithoutStagesIsThePlainCopy()
    {
        // The last line of this text has no newline, yet the source expected from it below ends
        // with one: the parser ends every line of a section. A #property may also stand inside a
        // pass.
        var blur = ShaderFile.Parse("""
            #shader Hidden/Blur
            #property _MainTex texture
            #pass Copy
            #pass Blur
            #property _MainTex_TexelSize vector
            #vertex
            void main(){ v(); }
            #fragment
            void main(){ f(); }
            """, "blur.shader");
        Assert.Equal(new[] { "Copy", "Blur" }, blur.Passes.Select(p => p.Name));
        // A pass with no sections is kept in its place with both stages null, so the indices of
        // later passes do not shift.
        Assert.Equal(new ShaderPass("Copy", null, null), blur.GetPass(0));
        Assert.Equal(("void main(){ v(); }\n", "void main(){ f(); }\n"), (blur.GetPass(1)!.VertexSource, blur.GetPass(1)!.FragmentSource));
        Assert.Equal((1, -1), (blur.FindPass("Blur"), blur.FindPass("Glow")));
        // An index outside the passes, on either side, gives null and does not throw; a name not
        // found gives -1.
        Assert.Null(blur.GetPass(2));
        Assert.Null(blur.GetPass(-1));
        // Sections inside a pass belong to that pass and do not become the shader's own stages.
        Assert.Null(blur.FragmentSource);

        // A copied shader must carry its passes along.
        var copy = (Shader)AssetCopies.Instantiate(blur);
        Assert.Equal(blur.Passes, copy.Passes);
    }

    /// <summary>
    /// The first row has a whole header and no chunks after it. The third loses its last sample, so
    /// the data chunk claims two bytes more than the file holds. The .flac row starts as such a
    /// file would, but is refused all the same, as the decoder does not take that format.
    /// </summary>
    public static TheoryData<string, byte[], string> BadSounds() => new()
    {
        { ".wav", Encoding.ASCII.GetBytes("RIFF----WAVE"), "no fmt chunk" },
        { ".wav", Encoding.ASCII.GetBytes("OggS...."), "no RIFF/WAVE header" },
        { ".wav", TestAssets.Wav(8000, 1, 2)[..^2], "runs past the end" },
        // A chunk size near int.MaxValue: the end of the chunk is past the file, not a sum that wraps below it.
        { ".wav", WithDataSize(TestAssets.Wav(8000, 1, 2), int.MaxValue - 8), "chunk data runs past the end" },
        { ".ogg", Encoding.ASCII.GetBytes("RIFF"), "not an Ogg file" },
        { ".mp3", Encoding.ASCII.GetBytes("text"), "not an MP3 file" },
        { ".flac", Encoding.ASCII.GetBytes("fLaC"), "not a sound format" },
    };

    /// <summary>
    /// Overwrites the four size bytes that follow the "data" tag, in the array passed in. ASCII
    /// decoding gives one character for each byte, so the index in the text is also the offset in
    /// the file; the tag has to be present.
    /// </summary>
    private static byte[] WithDataSize(byte[] wav, int size)
    {
        var at = Encoding.ASCII.GetString(wav).IndexOf("data", StringComparison.Ordinal) + 4;
        BitConverter.GetBytes(size).CopyTo(wav, at);
        return wav;
    }

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void ASoundThatCannotBeReadIsRefused(string extension, byte[] bytes, string message)
    {
        var e = Assert.Throws<FormatException>(() => AssetDecoders.DecodeAudio(bytes, extension, "s", "s" + extension));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AWavDecodesToInterleavedSamplesWithItsLength()
    {
        // Eight samples in two channels are four frames, which at 4 frames a second last one
        // second.
        var clip = AssetDecoders.DecodeAudio(TestAssets.Wav(4, 0, 0, 16384, 16384, -16384, -16384, 0, 0), ".wav", "s", "s.wav");
        Assert.Equal(1f, clip.Length);
        Assert.Equal(8, clip.Samples!.Length);
        // Sample 4 is the left one of the third frame: -16384 / 32768.
        Assert.Equal(-0.5f, clip.Samples[4]);
        // An Ogg file is accepted by its first bytes alone and gets length 0; the extension is
        // matched in any case, and the format is given in lower case.
        var ogg = AssetDecoders.DecodeAudio(Encoding.ASCII.GetBytes("OggS rest"), ".OGG", "o", "o.ogg");
        Assert.Equal(("ogg", 0f), (ogg.Format, ogg.Length));
    }

    private const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\n";

    /// <summary>
    /// Two different refusals meet at the edge of an int: -2147483649 does not fit and fails as a
    /// number, while -2147483648 fits, is read, and then fails as an index out of range.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nf 1 1", "m.obj(2): a face needs three corners")]
    [InlineData("v 0 0 0\nf 1 2 3", "m.obj(2): index out of range: 2")]
    [InlineData("v 0 x 0\n", "m.obj(1): not a finite number: x")]
    [InlineData("# only a comment\n", "m.obj: no faces")]
    // Numbers past their type are damage on their line, never an overflow thrown out of the decoder.
    [InlineData(Triangle + "f 1 2 2147483648", "m.obj(5): not a whole number of 32 bits: 2147483648")]
    [InlineData(Triangle + "f 1 2 -2147483649", "m.obj(5): not a whole number of 32 bits: -2147483649")]
    [InlineData(Triangle + "f 1/99999999999 2 3", "m.obj(5): not a whole number of 32 bits: 99999999999")]
    [InlineData(Triangle + "f 1 2 3\nf 1 2 -2147483648", "m.obj(6): index out of range: -2147483648")]
    [InlineData("v 0 0 0\nv 1e39 0 0\n", "m.obj(2): not a finite number: 1e39")]
    [InlineData("v 0 0 0\nvn NaN 0 1\n", "m.obj(2): not a finite number: NaN")]
    [InlineData("vt 0 Infinity\n", "m.obj(1): not a finite number: Infinity")]
    public void ABadMeshIsRefusedWithItsFileAndLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => AssetDecoders.DecodeObj(text, "m", "m.obj"));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Each decode is held as an Action, so it throws inside the test and not while the rows are
    /// built. 1e39 and 1e300 are valid JSON and fit a double, but not a float. A null or a text
    /// such as "2" is refused and not converted.
    /// </summary>
    public static TheoryData<string, Action, string> BadJsonNumbers() => new()
    {
        { "material float past a float", () => MaterialFile.Parse("""{"floats": {"_Width": 1e39}}""", "t.mat", "t", null), "t.mat: _Width is not a finite number" },
        { "material float as text", () => MaterialFile.Parse("""{"floats": {"_Width": "2"}}""", "t.mat", "t", null), "t.mat: _Width is not a finite number" },
        { "material vector past a float", () => MaterialFile.Parse("""{"vectors": {"_V": [0, 1e300]}}""", "t.mat", "t", null), "t.mat: _V needs finite numbers" },
        { "material colour with a null", () => MaterialFile.Parse("""{"colors": {"_C": [1, null, 0]}}""", "t.mat", "t", null), "t.mat: _C needs finite numbers" },
        { "material float that is null", () => MaterialFile.Parse("""{"floats": {"_Width": null}}""", "t.mat", "t", null), "t.mat: _Width is not a finite number" },
        { "sprite border with a null", () => SpriteImport.FromJson(JsonNode.Parse("""{"border": [0, null, 0, 0]}"""), "a.png"), "a.png: border needs 4 finite numbers" },
        { "sprite border past a float", () => SpriteImport.FromJson(JsonNode.Parse("""{"border": [0, 0, 1e39, 0]}"""), "a.png"), "a.png: border needs 4 finite numbers" },
        { "sprite scale past a float", () => SpriteImport.FromJson(JsonNode.Parse("""{"pixelsPerUnit": 1e39}"""), "a.png"), "a.png: pixelsPerUnit is not a finite number" },
        { "sprite scale of 0", () => SpriteImport.FromJson(JsonNode.Parse("""{"pixelsPerUnit": 0}"""), "a.png"), "a.png: border values and pixelsPerUnit must not be negative" },
    };

    [Theory]
    [MemberData(nameof(BadJsonNumbers))]
    public void AJsonNumberThatDoesNotFitIsADamagedAssetNamingItsFile(string why, Action decode, string message)
    {
        var e = Assert.Throws<FormatException>(decode);
        // The row's description is put in the failure message, to tell which case broke.
        Assert.True(e.Message == message, why + ": " + e.Message);
    }

    [Fact]
    public void AMeshFansPolygonsAndReadsRelativeIndices()
    {
        // The quad's four corners fan out from the first: 0, 1, 2 and 0, 2, 3. In the added face,
        // -4, -2 and -1 count back over four positions to the first, third and fourth.
        var mesh = AssetDecoders.DecodeObj(TestAssets.Quad + "\nf -4/1 -2/2 -1/2\n", "q", "q.obj");
        // Relative indices count back from the last position; corners written alike share a vertex.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6 }, mesh.Triangles);
        // Four corners of the quad and three of the added face. The latter point at the same
        // positions but are written differently, so they get vertices of their own.
        Assert.Equal(7, mesh.Vertices.Length);
        Assert.Equal(new[] { mesh.Vertices[0], mesh.Vertices[2], mesh.Vertices[3] }, mesh.Vertices[4..]);
        // There is one texture coordinate for each vertex, while a mesh without normals gets an
        // empty array, not zeros.
        Assert.Equal(7, mesh.Uv.Length);
        Assert.Empty(mesh.Normals);
    }

    [Fact]
    public void AnImageRoundTripsThroughPng()
    {
        // The 24 bytes run from 0 to 230 and all differ, so a swapped row, pixel or channel would
        // show.
        var pixels = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 10)).ToArray();
        var texture = AssetDecoders.DecodeImage(PngEncoder.Encode(3, 2, pixels), ".png", "p", "p.png");
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels);
        Assert.Contains("not a readable image", Assert.Throws<FormatException>(() => AssetDecoders.DecodeImage(new byte[] { 1, 2, 3 }, ".png", "x", "x.png")).Message);
    }

    [Fact]
    public void AnImageOfManyPixelsInFewBytesIsStillRead()
    {
        // One colour compresses well: 512 x 512 pixels in a PNG of about a kilobyte.
        var pixels = new byte[512 * 512 * 4];
        // Unpacked this is 1048576 bytes, so a decoder that judged a claimed size by the length of
        // the file would wrongly refuse it.
        Array.Fill(pixels, (byte)200);
        var png = PngEncoder.Encode(512, 512, pixels);
        // Checks the premise of the test: if the PNG were not small, the decode below would prove
        // nothing.
        Assert.True(png.Length < 4096, "the PNG holds " + png.Length + " bytes");
        var texture = AssetDecoders.DecodeImage(png, ".png", "flat", "flat.png");
        Assert.Equal((512, 512, (byte)200), (texture.Width, texture.Height, texture.Pixels[^1]));
    }
}
