using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Engine.Ui;

/// <summary>
/// A font for UI texts: one or more TrueType faces tried in order for each character (a Latin face, then a CJK
/// face for what it lacks). Reads glyph metrics and rasterises glyphs on the CPU, so texts lay out headless;
/// glyphs go into the font's atlas the first time a character shows at a size.
/// </summary>
public sealed unsafe class Font : EngineObject
{
    /// <summary>The faces shipped with the game, in lookup order.</summary>
    public static readonly string[] DefaultFaceFiles = { "OpenSans-Regular.ttf", "DroidSansFallbackFull.ttf" };

    private static Font? defaultFont;
    private static bool defaultSearched;

    private readonly Face[] faces;
    private readonly Dictionary<int, (int Face, int Glyph)> lookup = new();

    private Font(string name, Face[] faces)
    {
        Name = name;
        this.faces = faces;
        // Line metrics: the tallest ascent and deepest descent among the faces, in em.
        Ascent = faces.Max(f => f.Ascent);
        Descent = faces.Min(f => f.Descent);
        LineGap = faces.Max(f => f.LineGap);
        Atlas = new FontAtlas(this);
    }

    /// <summary>Height above the baseline, in em.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline (negative), in em.</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>Distance between baselines at line spacing 1, in em.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    public FontAtlas Atlas { get; }

    /// <summary>
    /// The font texts use when none is set: the shipped faces, looked up in the packaged folder's "Fonts" and
    /// then beside the program. Null (with an error logged once) when they are missing.
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (defaultFont != null || defaultSearched)
                return defaultFont;
            defaultSearched = true;
            defaultFont = LoadDefault();
            return defaultFont;
        }
        set
        {
            defaultFont = value;
            defaultSearched = value != null;
        }
    }

    /// <summary>Reads faces from TrueType data; null (and an error logged) when a face cannot be read.</summary>
    public static Font? FromBytes(string name, params byte[][] faceData) =>
        Make(name, faceData.Select(d => (Func<Face?>)(() => Face.Read(d))).ToArray());

    /// <summary>
    /// Reads faces from TrueType files, mapped rather than read: a face reads its file in place, so only the pages of
    /// the glyphs drawn are in memory (a CJK face is megabytes, of which a screen of text touches little).
    /// </summary>
    public static Font? FromFiles(string name, params string[] paths)
    {
        try
        {
            return Make(name, paths.Select(p => (Func<Face?>)(() => Face.Map(p))).ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"font {name}: {e.Message}");
            return null;
        }
    }

    private static Font? Make(string name, Func<Face?>[] readers)
    {
        var list = new List<Face>();
        foreach (var read in readers)
        {
            var face = read();
            if (face == null)
            {
                EngineLog.Error($"font {name}: a face is not TrueType data");
                foreach (var f in list)
                    f.Release();
                return null;
            }
            list.Add(face);
        }
        if (list.Count == 0)
        {
            EngineLog.Error($"font {name}: no faces");
            return null;
        }
        return new Font(name, list.ToArray());
    }

    public bool HasCharacter(int codepoint) => Find(codepoint).Glyph != 0;

    // Set once a mapped face's pages were read since they were last dropped.
    private int pagesRead;

    // The system maps a face's file some 64 KB around each page read, so the scattered glyphs of a few hundred
    // CJK characters would keep most of a face of megabytes in the process's memory (2 MB at rest in the main
    // scene). The pages read in a frame are dropped at the start of the next one; they stay cached by the system,
    // and a later read maps them again.
    private void PagesRead()
    {
        if (Volatile.Read(ref pagesRead) != 0 || Interlocked.Exchange(ref pagesRead, 1) != 0)
            return;
        if (EngineRuntime.Current is { } runtime)
            runtime.Dispatcher.Post(DropPages);
        else
            Volatile.Write(ref pagesRead, 0);
    }

    /// <summary>Hands the pages of the mapped faces read so far back to the system (they are read again when needed).</summary>
    public void DropPages()
    {
        Volatile.Write(ref pagesRead, 0);
        foreach (var face in faces)
            face.DropPages();
    }

    /// <summary>Advance of a character in em (0 for a character no face has, except the space).</summary>
    public float Advance(int codepoint)
    {
        var (f, g) = Find(codepoint);
        PagesRead();
        return faces[f].Advance(g);
    }

    internal (int Face, int Glyph) Find(int codepoint)
    {
        if (lookup.TryGetValue(codepoint, out var found))
            return found;
        found = (0, 0);
        PagesRead();
        for (var i = 0; i < faces.Length; i++)
        {
            var g = faces[i].GlyphIndex(codepoint);
            if (g != 0)
            {
                found = (i, g);
                break;
            }
        }
        lookup[codepoint] = found;
        return found;
    }

    /// <summary>Rasterises a glyph at a pixel size: coverage bytes and the box relative to the pen (y down).</summary>
    internal (byte[] Coverage, int X0, int Y0, int Width, int Height) Rasterise(int codepoint, int pixelSize)
    {
        var (f, g) = Find(codepoint);
        PagesRead();
        return faces[f].Rasterise(g, pixelSize);
    }

    private static Font? LoadDefault()
    {
        var folders = new List<string>();
        if (EngineRuntime.Current != null)
            folders.Add(Path.Combine(Device.PackagedDataPath, "Fonts"));
        folders.Add(Path.Combine(AppContext.BaseDirectory, "Fonts"));
        foreach (var folder in folders)
        {
            var paths = DefaultFaceFiles.Select(f => Path.Combine(folder, f)).ToArray();
            if (paths.All(File.Exists))
                return FromFiles("Default", paths);
        }
        EngineLog.Error("UI font missing: " + string.Join(", ", DefaultFaceFiles) + " in Fonts/ of the packaged folder or beside the program");
        return null;
    }

    private sealed class Face
    {
        private readonly StbTrueType.stbtt_fontinfo info;
        private readonly float emScale;

        // The face reads its data in place for as long as the font lives: a pinned array, or a read-only view of
        // the face's file, so that no copy of a face of megabytes is made.
        private Action? release;

        // The mapped view of the face's file (whole pages); null for a face read from an array.
        private byte* mapped;
        private nuint mappedLength;

        private Face(StbTrueType.stbtt_fontinfo info, Action release, float emScale, int ascent, int descent, int gap)
        {
            this.info = info;
            this.release = release;
            this.emScale = emScale;
            Ascent = ascent * emScale;
            Descent = descent * emScale;
            LineGap = gap * emScale;
        }

        // A font no longer referenced lets its faces' data go.
        ~Face() => Release();

        public float Ascent { get; }
        public float Descent { get; }
        public float LineGap { get; }

        public void Release()
        {
            var r = release;
            release = null;
            mapped = null;
            r?.Invoke();
            GC.SuppressFinalize(this);
        }

        public static Face? Read(byte[] data)
        {
            if (data.Length < 12)
                return null;
            var pinned = GCHandle.Alloc(data, GCHandleType.Pinned);
            return Open((byte*)pinned.AddrOfPinnedObject(), () => pinned.Free());
        }

        /// <summary>The face of a file, mapped read-only; null when it is not TrueType data.</summary>
        public static Face? Map(string path)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.RandomAccess);
            if (file.Length < 12)
                return null;
            using var mapping = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
            // The view outlives the mapping object and the file handle: it holds the pages itself.
            var view = mapping.CreateViewAccessor(0, file.Length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            var face = Open(start + view.PointerOffset, () =>
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
                view.Dispose();
            });
            if (face != null)
            {
                face.mapped = start;
                face.mappedLength = (nuint)(view.PointerOffset + file.Length);
            }
            return face;
        }

        /// <summary>Drops the view's pages from the process (Linux); the file's data stays in the system's cache.</summary>
        public void DropPages()
        {
            if (mapped != null && OperatingSystem.IsLinux())
                _ = madvise(mapped, mappedLength, MADV_DONTNEED);
        }

        private const int MADV_DONTNEED = 4;

        [DllImport("libc")]
        private static extern int madvise(void* address, nuint length, int advice);

        // The face made owns the data's release; when none is made, the data is released here.
        private static Face? Open(byte* data, Action release)
        {
            try
            {
                var info = new StbTrueType.stbtt_fontinfo();
                if (StbTrueType.stbtt_InitFont(info, data, 0) != 0)
                {
                    var emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
                    int ascent, descent, gap;
                    StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
                    return new Face(info, release, emScale, ascent, descent, gap);
                }
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException)
            {
            }
            release();
            return null;
        }

        public int GlyphIndex(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(info, codepoint);

        public float Advance(int glyph)
        {
            int advance, bearing;
            StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
            return advance * emScale;
        }

        public (byte[] Coverage, int X0, int Y0, int Width, int Height) Rasterise(int glyph, int pixelSize)
        {
            var scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, pixelSize);
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
            var w = Math.Max(0, x1 - x0);
            var h = Math.Max(0, y1 - y0);
            var coverage = new byte[w * h];
            if (w > 0 && h > 0)
                fixed (byte* p = coverage)
                    StbTrueType.stbtt_MakeGlyphBitmap(info, p, w, h, w, scale, scale, glyph);
            return (coverage, x0, y0, w, h);
        }
    }
}
