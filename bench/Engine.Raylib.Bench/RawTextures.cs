using Engine.Ui;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Bench;

/// <summary>Textures uploaded by plain Raylib calls for the raw side of a benchmark, once each, freed together.</summary>
internal sealed class RawTextures : IDisposable
{
    private readonly Dictionary<Engine.Texture2D, (RlTexture Gpu, int Version)> uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The GPU copy of a texture (the UI's white one for none), bilinear; a texture changed since (a font's atlas
    /// that took new glyphs) is copied again into the same GPU texture.
    /// </summary>
    public unsafe RlTexture Upload(Engine.Texture2D? texture)
    {
        texture ??= UiGraphics.White;
        if (uploaded.TryGetValue(texture, out var known))
        {
            if (known.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                    Raylib_cs.Raylib.UpdateTexture(known.Gpu, p);
                uploaded[texture] = (known.Gpu, texture.Version);
            }
            return known.Gpu;
        }
        RlTexture gpu;
        fixed (byte* p = texture.Pixels)
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        uploaded[texture] = (gpu, texture.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in uploaded.Values)
            Raylib_cs.Raylib.UnloadTexture(gpu);
        uploaded.Clear();
    }
}
