namespace Engine;

/// <summary>Turns an asset reference of a template (its path and kind name) into the asset; null when there is none.</summary>
public delegate EngineObject? AssetResolver(string path, string kind);
