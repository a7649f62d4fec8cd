namespace OrvGame.App;

/// <summary>Builds the scene the program starts in.</summary>
public static class StartScene
{
    public static void Build()
    {
    }
}
