using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>
/// The UI test scene: one template with a Chinese title, a rich-text colour run, an image, a sliced frame, a bar
/// filled to 50%, a button, an input field and a scrolling list, with its two sprites made in code.
/// </summary>
public static class UiTestScene
{
    public const string FileName = "UiTestScene.json";

    /// <summary>Reads the template (from beside the test assembly) into a detached tree.</summary>
    public static SceneObject Read()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Ui", "Scenes", FileName);
        return TemplateSerializer.Read(File.ReadAllText(path), FileName, Resolve);
    }

    /// <summary>Instantiates the scene into the running runtime.</summary>
    public static SceneObject Instantiate(Transform? parent = null) => EngineObject.Instantiate(Read(), parent);

    private static Sprite? icon;
    private static Sprite? frame;

    private static EngineObject? Resolve(string path, string kind) => (path, kind) switch
    {
        ("test/icon", "sprite") => icon ??= MakeIcon(),
        ("test/frame", "sprite") => frame ??= MakeFrame(),
        _ => null,
    };

    private static Sprite MakeIcon()
    {
        var t = new Texture2D(64, 64, name: "icon");
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                t.SetPixel(x, y, Vector2.Distance(new Vector2(x, y), new Vector2(31.5f, 31.5f)) < 30 ? new Color(1, 0.6f, 0.1f) : Color.Clear);
        t.Apply();
        return Sprite.Whole(t, name: "icon");
    }

    private static Sprite MakeFrame()
    {
        var t = new Texture2D(48, 48, name: "frame");
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 48; x++)
                t.SetPixel(x, y, x < 12 || y < 12 || x >= 36 || y >= 36 ? new Color(0.75f, 0.75f, 1f) : new Color(0.25f, 0.25f, 0.38f));
        t.Apply();
        return Sprite.Whole(t, new Vector4(12, 12, 12, 12), "frame");
    }
}
