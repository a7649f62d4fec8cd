using Raylib_cs;

namespace OrvGame.Bench.Startup;

/// <summary>A bare Raylib program: a window of the game's size and its first frame drawn, then closed.</summary>
public static class FirstFrame
{
    public const string Line = "first frame drawn";

    public static void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "first frame");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawText("first frame", 20, 20, 20, Color.White);
        Raylib.EndDrawing();
        Console.WriteLine(Line);
        Raylib.CloseWindow();
    }
}
