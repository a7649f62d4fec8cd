/*
 * Turns sound files and OBJ text into the engine's clips and meshes, holding no state between
 * calls. A sound goes by its extension: WAV is walked chunk by chunk and converted to float
 * samples, while OGG and MP3 only have their first bytes checked. A mesh is read line by line, and
 * its faces are resolved as they come against the positions, uvs and normals listed so far.
 * Malformed input ends in a FormatException that starts with the source, and for a mesh line also
 * gives its number.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Turns file bytes into CPU-side assets. Each throws <see cref="FormatException"/> with a message naming the
/// source when the bytes are not what their kind needs; the content builder calls the same readers to refuse
/// such files before they are packed.
/// </summary>
public static partial class AssetDecoders
{
    /// <summary>A sound file: WAV is decoded (PCM 8, 16, 24, 32 bit or 32-bit float); OGG and MP3 are checked and kept encoded.</summary>
    public static AudioClip DecodeAudio(byte[] bytes, string extension, string name, string source)
    {
        switch (extension.ToLowerInvariant())
        {
            case ".wav":
                return DecodeWav(bytes, name, source);
            case ".ogg":
                if (bytes.Length < 4 || bytes[0] != 'O' || bytes[1] != 'g' || bytes[2] != 'g' || bytes[3] != 'S')
                    throw new FormatException(source + ": not an Ogg file");
                // Zero channels and rate with null samples mark a clip as not decoded, so its
                // Length is 0.
                return new AudioClip(name, "ogg", bytes, 0, 0, null);
            case ".mp3":
                var id3 = bytes.Length >= 3 && bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3';
                // An MP3 without an ID3 tag starts with a frame header, whose first eleven bits
                // are all set: 0xFF, then the top three bits of the next byte.
                var sync = bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0;
                if (!id3 && !sync)
                    throw new FormatException(source + ": not an MP3 file");
                return new AudioClip(name, "mp3", bytes, 0, 0, null);
            default:
                throw new FormatException(source + ": not a sound format the engine plays (wav, ogg, mp3)");
        }
    }

    private static AudioClip DecodeWav(byte[] b, string name, string source)
    {
        FormatException Bad(string why) => new(source + ": not a readable WAV file (" + why + ")");
        // The RIFF size in bytes 4 to 7 is not consulted; chunks are measured against the real
        // array length instead.
        if (b.Length < 12 || Tag(b, 0) != "RIFF" || Tag(b, 8) != "WAVE")
            throw Bad("no RIFF/WAVE header");
        int channels = 0, rate = 0, bits = 0, format = 0;
        byte[]? data = null;
        var pos = 12;
        // Fewer than 8 bytes left cannot hold a chunk header, so such a tail is ignored.
        while (pos + 8 <= b.Length)
        {
            var id = Tag(b, pos);
            var size = BitConverter.ToInt32(b, pos + 4);
            var body = pos + 8;
            // A size of 2 GiB or more reads as negative. Subtracting from the length, rather than
            // adding to body, keeps a huge size from overflowing.
            if (size < 0 || size > b.Length - body)
                throw Bad("chunk " + id + " runs past the end");
            if (id == "fmt ")
            {
                if (size < 16)
                    throw Bad("short fmt chunk");
                format = BitConverter.ToUInt16(b, body);
                channels = BitConverter.ToUInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToUInt16(b, body + 14);
                // 0xFFFE is the extensible format: the actual code is the first two bytes of the
                // sub-format GUID, 24 bytes into the chunk, hence the 26-byte minimum.
                if (format == 0xFFFE && size >= 26)
                    format = BitConverter.ToUInt16(b, body + 24);
            }
            else if (id == "data")
            {
                data = new byte[size];
                Array.Copy(b, body, data, 0, size);
            }
            // Chunks are padded to an even length: a size of 5 advances 6 bytes.
            pos = body + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0)
            throw Bad("no fmt chunk");
        if (data == null)
            throw Bad("no data chunk");
        var isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw Bad($"format {format} with {bits} bits is not supported");
        var step = bits / 8;
        // The integer division drops an incomplete last sample: 7 bytes of 16-bit data give 3.
        var samples = new float[data.Length / step];
        for (var i = 0; i < samples.Length; i++)
        {
            var o = i * step;
            // 8-bit WAV is unsigned around 128, the wider integers signed. The 24-bit bytes go
            // into the top of an int, so shifting back by 8 extends the sign: 00 00 80 becomes
            // -8388608, which is -1.
            samples[i] = (bits, isFloat) switch
            {
                (8, _) => (data[o] - 128) / 128f,
                (16, _) => BitConverter.ToInt16(data, o) / 32768f,
                (24, _) => ((data[o] << 8 | data[o + 1] << 16 | data[o + 2] << 24) >> 8) / 8388608f,
                (32, true) => BitConverter.ToSingle(data, o),
                _ => BitConverter.ToInt32(data, o) / 2147483648f,
            };
        }
        return new AudioClip(name, "wav", b, channels, rate, samples);
    }

    private static string Tag(byte[] b, int at) => at + 4 <= b.Length ? System.Text.Encoding.ASCII.GetString(b, at, 4) : "";

    /// <summary>A Wavefront OBJ mesh: "v", "vt", "vn" and "f" lines (polygons are fanned into triangles).</summary>
    public static Mesh DecodeObj(string text, string name, string source)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var vertices = new List<Vector3>();
        var vUv = new List<Vector2>();
        var vNormal = new List<Vector3>();
        var triangles = new List<int>();
        // Maps a corner's exact text, such as "1/2/3", to its vertex, so faces repeating it share
        // one vertex.
        var corners = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            // Trim also removes the carriage return left by Windows line ends.
            var parts = lines[n].Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#'))
                continue;
            try
            {
                // Lines with other keywords, such as groups or materials, are skipped.
                switch (parts[0])
                {
                    case "v": positions.Add(new Vector3(F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    case "vt": uvs.Add(new Vector2(F(parts[1]), parts.Length > 2 ? F(parts[2]) : 0)); break;
                    case "vn": normals.Add(new Vector3(F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    case "f":
                        if (parts.Length < 4)
                            throw new FormatException("a face needs three corners");
                        var face = new List<int>();
                        for (var i = 1; i < parts.Length; i++)
                            face.Add(Corner(parts[i]));
                        // Fans around the first corner: corners 0 1 2 3 give triangles 0 1 2 and 0
                        // 2 3. This suits convex polygons.
                        for (var i = 1; i + 1 < face.Count; i++)
                            triangles.AddRange(new[] { face[0], face[i], face[i + 1] });
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // A line with too few numbers arrives here as an index error; n counts from 0, the
                // reported line from 1.
                throw new FormatException($"{source}({n + 1}): {e.Message}");
            }
        }
        if (triangles.Count == 0)
            throw new FormatException(source + ": no faces");
        return new Mesh(vertices.ToArray(), triangles.ToArray(),
            normals.Count > 0 ? vNormal.ToArray() : null, uvs.Count > 0 ? vUv.ToArray() : null, name);

        int Corner(string corner)
        {
            if (corners.TryGetValue(corner, out var index))
                return index;
            var refs = corner.Split('/');
            vertices.Add(positions[Index(refs[0], positions.Count)]);
            // A corner without a uv or normal still adds a zero, keeping both lists in step with
            // vertices.
            vUv.Add(refs.Length > 1 && refs[1].Length > 0 ? uvs[Index(refs[1], uvs.Count)] : Vector2.Zero);
            vNormal.Add(refs.Length > 2 && refs[2].Length > 0 ? normals[Index(refs[2], normals.Count)] : Vector3.Zero);
            corners[corner] = vertices.Count - 1;
            return vertices.Count - 1;
        }

        static int Index(string text, int count)
        {
            var i = ContentNumbers.Int(text);
            // OBJ indices start at 1, and negative ones count back from the latest entry: with 5
            // entries, 1 gives 0 and -1 gives 4. An index of 0 becomes -1 and is refused.
            var at = i < 0 ? count + i : i - 1;
            if (at < 0 || at >= count)
                throw new FormatException("index out of range: " + text);
            return at;
        }

        static float F(string s) => ContentNumbers.Float(s);
    }
}
