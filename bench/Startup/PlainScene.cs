using System.Numerics;
using System.Security.Cryptography;
using Raylib_cs;

namespace OrvGame.Bench.Startup;

/// <summary>
/// A plain Raylib program of the game's window: a small 3D scene (a lit ground, a ball, a few boxes) drawn each frame
/// into a render texture of the window's size, which is then drawn to the window, at 60 frames a second until it is
/// ended. What the game's memory is held against: the window, the GL library and a frame drawn offscreen, with nothing
/// of the game. Once drawn it also does the one piece of platform work a client that logs in on its embedded server
/// pays: a password hash through the framework's PBKDF2 (on a thread of its own while the scene runs), which maps the
/// system's crypto library, so that library sits on both sides of the figure.
/// </summary>
public static class PlainScene
{
    public const string Line = "plain scene drawn";

    public static void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "plain scene");
        Raylib.SetTargetFPS(60);
        var target = Raylib.LoadRenderTexture(540, 960);
        var camera = new Camera3D(new Vector3(0, 6, -10), Vector3.Zero, Vector3.UnitY, 50, CameraProjection.Perspective);
        Task<byte[]>? hash = null;
        var told = false;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(120, 150, 190, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawPlane(Vector3.Zero, new Vector2(20, 20), new Color(90, 140, 80, 255));
            Raylib.DrawSphere(new Vector3(0, 1.5f, 0), 1.5f, new Color(200, 120, 60, 255));
            for (var i = 0; i < 6; i++)
                Raylib.DrawCube(new Vector3(-5 + i * 2, 0.5f, 3), 1, 1, 1, new Color(160, 160, 170, 255));
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), Vector2.Zero, Color.White);
            Raylib.EndDrawing();
            // The first frame drawn, the hash is derived as a login's is; the scene counts as drawn once it is.
            hash ??= Task.Run(PasswordHash);
            if (!told && hash.IsCompleted)
            {
                hash.GetAwaiter().GetResult();
                Console.WriteLine(Line);
                told = true;
            }
        }
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }

    /// <summary>A new account's password hash as the local server makes it: a random 16-byte salt, 100,000 iterations of HMAC-SHA256, 32 bytes.</summary>
    private static byte[] PasswordHash() =>
        Rfc2898DeriveBytes.Pbkdf2("plain-scene password"u8, RandomNumberGenerator.GetBytes(16), 100_000, HashAlgorithmName.SHA256, 32);
}
