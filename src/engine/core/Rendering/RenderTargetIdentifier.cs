namespace Engine.Rendering;

/// <summary>A target of a command: a built-in one, a texture, or a temporary texture by property id.</summary>
public readonly record struct RenderTargetIdentifier
{
    public BuiltinRenderTextureType Builtin { get; init; }
    public RenderTexture? Texture { get; init; }

    /// <summary>The property id of a temporary target, or -1.</summary>
    public int NameId { get; init; } = -1;

    public RenderTargetIdentifier()
    {
    }

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new() { Builtin = type };
    public static implicit operator RenderTargetIdentifier(RenderTexture texture) => new() { Texture = texture };
    public static implicit operator RenderTargetIdentifier(int nameId) => new() { NameId = nameId };
}
