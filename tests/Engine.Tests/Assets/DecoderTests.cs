using System.Text;
using Engine.Ui;

namespace Engine.Tests.Assets;

public sealed class DecoderTests
{
    [Theory]
    [InlineData("#fragment\nvoid main(){}", "no #shader line")]
    [InlineData("#shader A\n#vertex\nvoid main(){}", "no #fragment section")]
    [InlineData("#shader A\n#shader B\n#fragment\nx", "(2): second #shader line")]
    [InlineData("#shader A\n#property _X colour\n#fragment\nx", "(2): a property is")]
    [InlineData("#shader A\n#property _X float wide\n#fragment\nx", "(2): not a number: wide")]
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
        Assert.StartsWith("s.shader", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AShaderFileGivesItsNameAndStages()
    {
        var shader = ShaderFile.Parse(TestAssets.Shader, "t.shader");
        Assert.Equal("Test/Tint", shader.Name);
        Assert.Null(shader.VertexSource);
        Assert.Contains("finalColor = vec4(1.0);", shader.FragmentSource);

        var both = ShaderFile.Parse("#shader B\r\n#vertex\r\nvoid main(){}\r\n#fragment\r\nvoid main(){}\r\n", "b.shader");
        Assert.Equal("void main(){}\n", both.VertexSource);
        Assert.Equal(1, both.passCount);
    }

    [Fact]
    public void AShaderFileWithPassesGivesThemByIndexAndAPassWithoutStagesIsThePlainCopy()
    {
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
        Assert.Equal(new ShaderPass("Copy", null, null), blur.GetPass(0));
        Assert.Equal(("void main(){ v(); }\n", "void main(){ f(); }\n"), (blur.GetPass(1)!.VertexSource, blur.GetPass(1)!.FragmentSource));
        Assert.Equal((1, -1), (blur.FindPass("Blur"), blur.FindPass("Glow")));
        Assert.Null(blur.GetPass(2));
        Assert.Null(blur.GetPass(-1));
        Assert.Null(blur.FragmentSource);

        var copy = (Shader)AssetCopies.Instantiate(blur);
        Assert.Equal(blur.Passes, copy.Passes);
    }

    public static TheoryData<string, byte[], string> BadSounds() => new()
    {
        { ".wav", Encoding.ASCII.GetBytes("RIFF----WAVE"), "no fmt chunk" },
        { ".wav", Encoding.ASCII.GetBytes("OggS...."), "no RIFF/WAVE header" },
        { ".wav", TestAssets.Wav(8000, 1, 2)[..^2], "runs past the end" },
        { ".ogg", Encoding.ASCII.GetBytes("RIFF"), "not an Ogg file" },
        { ".mp3", Encoding.ASCII.GetBytes("text"), "not an MP3 file" },
        { ".flac", Encoding.ASCII.GetBytes("fLaC"), "not a sound format" },
    };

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
        var clip = AssetDecoders.DecodeAudio(TestAssets.Wav(4, 0, 0, 16384, 16384, -16384, -16384, 0, 0), ".wav", "s", "s.wav");
        Assert.Equal(1f, clip.Length);
        Assert.Equal(8, clip.Samples!.Length);
        Assert.Equal(-0.5f, clip.Samples[4]);
        var ogg = AssetDecoders.DecodeAudio(Encoding.ASCII.GetBytes("OggS rest"), ".OGG", "o", "o.ogg");
        Assert.Equal(("ogg", 0f), (ogg.Format, ogg.Length));
    }

    [Theory]
    [InlineData("v 0 0 0\nf 1 1", "(2): a face needs three corners")]
    [InlineData("v 0 0 0\nf 1 2 3", "(2): index out of range: 2")]
    [InlineData("v 0 x 0\n", "(1):")]
    [InlineData("# only a comment\n", "no faces")]
    public void ABadMeshIsRefusedWithItsLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => AssetDecoders.DecodeObj(text, "m", "m.obj"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AMeshFansPolygonsAndReadsRelativeIndices()
    {
        var mesh = AssetDecoders.DecodeObj(TestAssets.Quad + "\nf -4/1 -2/2 -1/2\n", "q", "q.obj");
        // Relative indices count back from the last position; corners written alike share a vertex.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6 }, mesh.Triangles);
        Assert.Equal(7, mesh.Vertices.Length);
        Assert.Equal(new[] { mesh.Vertices[0], mesh.Vertices[2], mesh.Vertices[3] }, mesh.Vertices[4..]);
        Assert.Equal(7, mesh.Uv.Length);
        Assert.Empty(mesh.Normals);
    }

    [Fact]
    public void AnImageRoundTripsThroughPng()
    {
        var pixels = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 10)).ToArray();
        var texture = AssetDecoders.DecodeImage(PngEncoder.Encode(3, 2, pixels), "p", "p.png");
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels);
        Assert.Contains("not a readable image", Assert.Throws<FormatException>(() => AssetDecoders.DecodeImage(new byte[] { 1, 2, 3 }, "x", "x.png")).Message);
    }
}
