namespace Engine.Rendering;

/// <summary>Drawing settings of the active scene (scene files set them; game code may change them while it runs).</summary>
public static class RenderSettings
{
    private static SceneSettings Settings
    {
        get => SceneManager.ActiveScene.Settings;
        set => SceneManager.ActiveScene.Settings = value;
    }

    public static bool fog
    {
        get => Settings.Fog;
        set => Settings = Settings with { Fog = value };
    }

    public static Color fogColor
    {
        get => Settings.FogColor;
        set => Settings = Settings with { FogColor = value };
    }

    /// <summary>Distance from the camera where linear fog starts.</summary>
    public static float fogStartDistance
    {
        get => Settings.FogStartDistance;
        set => Settings = Settings with { FogStartDistance = value };
    }

    /// <summary>Distance from the camera where linear fog is full.</summary>
    public static float fogEndDistance
    {
        get => Settings.FogEndDistance;
        set => Settings = Settings with { FogEndDistance = value };
    }

    public static Color ambientLight
    {
        get => Settings.AmbientLight;
        set => Settings = Settings with { AmbientLight = value };
    }

    /// <summary>The scene's directional light.</summary>
    public static DirectionalLight light
    {
        get => Settings.Light;
        set => Settings = Settings with { Light = value };
    }
}
