namespace Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>Points in a camera's drawing where command buffers run, in the order they come.</summary>
public enum CameraEvent
{
    BeforeDepthTexture,
    AfterDepthTexture,
    BeforeForwardOpaque,
    AfterForwardOpaque,
    BeforeSkybox,
    AfterSkybox,
    BeforeForwardAlpha,
    AfterForwardAlpha,
    BeforeImageEffects,
    AfterImageEffects,
    AfterEverything,
}

public enum RenderTextureFormat
{
    Default,
    ARGB32,
    Depth,
    ARGBHalf,
}

public enum RenderTextureReadWrite
{
    Default,
    Linear,
    sRGB,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>Targets a command can name without a texture object.</summary>
public enum BuiltinRenderTextureType
{
    None,
    CurrentActive,
    CameraTarget,
}
