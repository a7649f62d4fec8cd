using System.Text;
using Engine.Ui;

namespace Engine.Tests.Assets;

/// <summary>A component of test templates: a reference inside its tree and an asset from a bundle.</summary>
public class IconHolder : Component
{
    public SceneObject? Target;
    public Sprite? Icon;
    public Material? Look;
}

/// <summary>Small files of each kind, made in code.</summary>
internal static class TestAssets
{
    /// <summary>A 2x2 PNG: red, green / blue, half-transparent white.</summary>
    public static byte[] Png() => PngEncoder.Encode(2, 2, new byte[]
    {
        255, 0, 0, 255, 0, 255, 0, 255,
        0, 0, 255, 255, 255, 255, 255, 128,
    });

    /// <summary>A 16-bit stereo WAV with the given sample pairs.</summary>
    public static byte[] Wav(int rate, params short[] samples)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + samples.Length * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples.Length * 2);
        foreach (var s in samples)
            w.Write(s);
        w.Flush();
        return m.ToArray();
    }

    public const string Shader = """
        // test shader
        #shader Test/Tint
        #property _Color color 1,1,1,1
        #fragment
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string Quad = """
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        vt 0 0
        vt 1 1
        f 1/1 2/1 3/2 4/2
        """;

    public static string Template(string iconPath) => $$"""
        {
          "name": "Panel",
          "components": [ { "type": "Engine.Tests.Assets.IconHolder",
            "fields": { "Target": { "ref": "title" }, "Icon": { "asset": "{{iconPath}}", "kind": "sprite" } } } ],
          "children": [ { "name": "Title", "id": "title" } ]
        }
        """;

    /// <summary>A bundle file written to a folder; answers its path.</summary>
    public static string Write(string folder, BundleWriter writer)
    {
        var path = Path.Combine(folder, writer.BundleName);
        writer.Write(path);
        return path;
    }
}
