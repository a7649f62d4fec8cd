/// <summary>The scene types of the older stage-world framework. Not live: only that unused world reads them.</summary>
public static class SceneTypeDefine
{
    public static readonly int scene_City = 2;
}
