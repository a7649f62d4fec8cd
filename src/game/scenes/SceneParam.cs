using System;

/// <summary>One catalogue entry: the scene id, the scene's name for the scene loader and the class of its scene object.</summary>
public readonly record struct SceneParam(int sceneID, string resPath, Type? classType);
