/// <summary>The scene ids of the catalogue.</summary>
public static class SceneID
{
    public static readonly int MainScene = 1;
    public static readonly int LoadingScene = 2;
    public static readonly int BattleScene = 101;
    public static readonly int BattleTest = 999001;
}
