using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Rendering;

/// <summary>
/// The camera pass draws what the frame's layout placed: a list filled during a frame is drawn in that frame with its
/// cells where its grid puts them, whichever of the two frame systems was made first.
/// </summary>
public sealed class CameraPassLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // What a camera drawing the canvas saw of the grid's shown cells, render by render.
    private sealed class Recorder(Transform content) : ICameraRenderer
    {
        public readonly List<Vector3[]> Seen = new();

        public void Render(CameraRender render) => Seen.Add(Cells(content));
    }

    private static Vector3[] Cells(Transform content) =>
        Enumerable.Range(0, content.ChildCount).Select(content.GetChild)
            .Where(c => c.SceneObject.ActiveSelf).Select(c => c.LocalPosition).ToArray();

    // A filler that fills its list in its update, as a panel does when it opens.
    private sealed class Filler : Component
    {
        public Transform? Content;
        public SceneObject? Template;
        public int Count;

        protected internal override void Update()
        {
            for (var i = 0; i < Count; i++)
                EngineObject.Instantiate(Template!, Content!, false).SetActive(true);
            Count = 0;
        }
    }

    [Theory]
    [InlineData(false)] // the window host's order: its camera renderer is installed before any UI exists
    [InlineData(true)]
    public void AGridFilledInAFrame_IsDrawnLaidOutInThatFrame(bool uiFirst)
    {
        if (uiFirst)
            _ = UiSystem.Current;
        var content = SceneObject.Create("Content", typeof(RectTransform));
        var recorder = new Recorder(content.Transform);
        RenderingSystem.Current.CameraRenderer = recorder;

        var camera = new SceneObject("uiCamera").AddComponent<Camera>();
        camera.orthographic = true;
        var root = SceneObject.Create("Canvas", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        root.AddComponent<CanvasScaler>();
        var rect = (RectTransform)content.Transform;
        rect.SetParent(root.Transform, false);
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 1);
        rect.sizeDelta = new Vector2(660, 900);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 200);
        grid.spacing = new Vector2(20, 20);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        var template = SceneObject.Create("Cell", typeof(RectTransform), content.Transform);
        ((RectTransform)template.Transform).sizeDelta = new Vector2(200, 200);
        template.AddComponent<Image>();
        template.SetActive(false);
        var filler = root.AddComponent<Filler>();
        filler.Content = content.Transform;
        filler.Template = template;
        host.RunFrames(2);

        filler.Count = 6;
        recorder.Seen.Clear();
        host.RunFrame();

        var laidOut = Cells(content.Transform);
        Assert.Equal(6, laidOut.Length);
        Assert.Equal(6, laidOut.Distinct().Count());
        // Three to a row, the first row at the top.
        Assert.Equal(laidOut[0].Y, laidOut[2].Y);
        Assert.True(laidOut[3].Y < laidOut[0].Y);
        var drawn = Assert.Single(recorder.Seen);
        Assert.Equal(laidOut, drawn);
    }
}
