namespace Engine;

/// <summary>A template text that cannot be turned into objects; the message names the source and the place.</summary>
public sealed class TemplateFormatException(string message) : Exception(message);
