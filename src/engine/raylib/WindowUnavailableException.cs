namespace Engine.Raylib;

/// <summary>Thrown when the window host cannot open its window (no display, no graphics driver).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
