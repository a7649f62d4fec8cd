namespace Engine.Rendering;

/// <summary>Drawing settings of the active scene (scene files set them; game code may change them while it runs).</summary>
public static class RenderSettings
{
    public static bool fog
    {
        get => SceneManager.ActiveScene.Fog;
        set => SceneManager.ActiveScene.Fog = value;
    }

    public static Color fogColor
    {
        get => SceneManager.ActiveScene.FogColor;
        set => SceneManager.ActiveScene.FogColor = value;
    }
}
