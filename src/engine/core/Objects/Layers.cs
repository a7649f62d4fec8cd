namespace Engine;

/// <summary>The project's named layers (0-31). Cameras cull by masks built from these names.</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        // The scene's own layers: what a planar reflection mirrors (8, 9, 11, 12, 13), all seen by the main camera.
        Names[8] = "Scene";
        Names[9] = "Terrain";
        Names[10] = "Background";
        Names[11] = "Building";
        Names[12] = "Character";
        Names[13] = "Prop";
        // Layers the main camera hides: the UI's extras, the model showcase, post-processing.
        Names[16] = "UIHide";
        Names[17] = "ShowModel";
        Names[18] = "ShowModelScene";
        Names[19] = "PostProcessing";
        Names[20] = "ShowModelPostProcessing";
        Names[21] = "Ignore";
    }

    public const int Default = 0;
    public const int UI = 5;

    /// <summary>The layer's number, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }
}
