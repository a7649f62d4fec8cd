namespace Engine.Rendering;

/// <summary>Global drawing state.</summary>
public static class GL
{
    /// <summary>Draws back faces instead of front faces (mirror renders flip the winding).</summary>
    public static bool invertCulling { get; set; }
}
