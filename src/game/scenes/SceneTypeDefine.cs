/// <summary>The scene types of the older stage-world framework.</summary>
public static class SceneTypeDefine
{
    public static readonly int scene_City = 2;
}
