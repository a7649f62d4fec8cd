namespace Engine.Raylib;

/// <summary>The window host (drawing comes next).</summary>
public static class RaylibInfo
{
}
