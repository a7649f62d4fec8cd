using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A headless runtime with one root canvas (scaler at 720x1280) and a pointer driven by input records.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 720, float height = 1280)
    {
        Host = new HeadlessHost();
        Ui = UiSystem.Current;
        Ui.ScreenSize = new Vector2(width, height);
        var obj = SceneObject.Create("Canvas", typeof(RectTransform));
        Canvas = obj.AddComponent<Canvas>();
        Scaler = obj.AddComponent<CanvasScaler>();
        Root = (RectTransform)obj.Transform;
        Frame();
    }

    public HeadlessHost Host { get; }
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public RectTransform Root { get; }

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A rectangle under <paramref name="parent"/>; by default a centred 100x100 box.</summary>
    public RectTransform Rect(string name, Transform? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? position = null, Vector2? size = null, Vector2? pivot = null)
    {
        var rt = (RectTransform)SceneObject.Create(name, typeof(RectTransform), parent ?? Root).Transform;
        rt.anchorMin = anchorMin ?? V(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? rt.anchorMin;
        rt.pivot = pivot ?? V(0.5f, 0.5f);
        rt.sizeDelta = size ?? V(100, 100);
        rt.anchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>A rectangle with component T, centred at <paramref name="position"/> from the parent's centre.</summary>
    public T Add<T>(string name, Transform? parent = null, Vector2? position = null, Vector2? size = null) where T : Component, new() =>
        Rect(name, parent, position: position, size: size).SceneObject.AddComponent<T>();

    /// <summary>A button with an image to hit, and a click counter.</summary>
    public (Button Button, Func<int> Clicks) Button(string name, Transform? parent = null, Vector2? position = null, Vector2? size = null)
    {
        var image = Add<Image>(name, parent, position, size);
        var button = image.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        return (button, () => clicks);
    }

    public void Frame(int count = 1) => Host.RunFrames(count);

    /// <summary>One frame holding all these records, in order, as a host hands over what came between two frames.</summary>
    public void Frame(params InputRecord[] records)
    {
        foreach (var record in records)
            Host.Input.Enqueue(record);
        Frame();
    }

    /// <summary>The screen point (window pixels, top-left origin) of a rectangle's centre.</summary>
    public Vector2 ScreenOf(RectTransform rt) => Canvas.WorldToScreen(rt.TransformPoint(new Vector3(rt.rect.Center, 0)));

    public void MoveTo(Vector2 screen)
    {
        Host.Input.Enqueue(new PointerMoved(screen));
        Frame();
    }

    public void Press()
    {
        Host.Input.Enqueue(new PointerButtonChanged(0, true));
        Frame();
    }

    public void Release()
    {
        Host.Input.Enqueue(new PointerButtonChanged(0, false));
        Frame();
    }

    public void Click(Vector2 screen)
    {
        MoveTo(screen);
        Press();
        Release();
    }

    public void Click(RectTransform rt) => Click(ScreenOf(rt));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps (a frame each) and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        MoveTo(from);
        Press();
        for (var i = 1; i <= steps; i++)
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Touch(int finger, Vector2 position, TouchPhase phase)
    {
        Host.Input.Enqueue(new TouchChanged(finger, position, phase));
        Frame();
    }

    public void Type(string text)
    {
        Host.Input.Enqueue(new TextTyped(text));
        Frame();
    }

    public void Key(Engine.Key key)
    {
        Host.Input.Enqueue(new KeyChanged(key, true));
        Frame();
        Host.Input.Enqueue(new KeyChanged(key, false));
        Frame();
    }

    public void Dispose() => Host.Dispose();
}
