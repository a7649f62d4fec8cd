using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Assets;
using OrvGame.Client.Tests.Support;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Ui;

/// <summary>A panel that records what the manager does with it.</summary>
internal sealed class ProbePanel : UIPanelBase
{
    public readonly List<string> Calls = new();
    public readonly List<object[]?> Params = new();
    public readonly List<object?> Heard = new();
    public int Updates;

    public override void Awake(int uipanelId, object? obj)
    {
        base.Awake(uipanelId, obj);
        Calls.Add("Awake");
    }

    public override void Init(object[]? param)
    {
        base.Init(param);
        Calls.Add("Init");
        Params.Add(param);
        AddEvent(UiHost.ProbeEvent, Hear);
    }

    public override void Release()
    {
        base.Release();
        Calls.Add("Release");
    }

    public override void Update() => Updates++;

    private void Hear(object payload) => Heard.Add(payload);
}

/// <summary>The UI manager with probe panels for the ids it is told about.</summary>
internal sealed class ProbeUIManager : UIManager
{
    public readonly HashSet<int> Probed = new();
    public readonly List<int> Made = new();
    /// <summary>Panels a test makes itself, by id, before the probes.</summary>
    public Func<int, UIPanelBase?>? Make;

    protected override UIPanelBase? CreatePanel(int id)
    {
        Made.Add(id);
        if (id == UiHost.Unbuilt)
        {
            // Every catalogue id gets its class in time; this one stands for a class not built.
            Logman.LogErrorFormat("probe: panel {0} has no class here", id);
            return null;
        }
        return Make?.Invoke(id) ?? (Probed.Contains(id) ? new ProbePanel() : base.CreatePanel(id));
    }
}

/// <summary>
/// A headless runtime with test panel templates packed into bundles, a catalogue of them, the event bus, the
/// per-frame driver on a loop object and an initialised UI manager on a test UI root. Frames are 0.1 s long.
/// </summary>
internal sealed class UiHost : ClientHarness
{
    public const int ProbeEvent = 90001;
    public const string Folder = TableFolder;

    // Catalogue ids of the probe panels: two on layer 5, one on layer 6, one with a layer outside 1-6,
    // one without a template, one whose template's panel class is not built.
    public static readonly int A = UIPanelID.uiCommTipPanel;
    public static readonly int B = UIPanelID.uiConfirmPanel;
    public static readonly int Top = UIPanelID.uiLaunchPanel;
    public static readonly int Stray = UIPanelID.uiRewardPanel;
    public static readonly int Missing = UIPanelID.uiLoginPanel;
    public static readonly int Unbuilt = UIPanelID.uiMainPanel;
    public static readonly int FadeBoth = UIPanelID.uiLoadingPanel;
    public static readonly int Pop = UIPanelID.uiProgressBarPanel;
    public static readonly int Slide = UIPanelID.uiShopPanel;

    public UiHost(string catalogueExtra = "") : this(PanelContent(), catalogueExtra)
    {
    }

    private UiHost(ContentFixture content, string catalogueExtra) : base(new HarnessOptions
    {
        Host = new HostOptions { PackagedDataPath = content.Packaged, PersistentDataPath = content.Persistent, IsDebugBuild = true },
        FrameStep = 0.1,
        Loader = true,
        Tables = HarnessTables.Memory,
        Events = true,
        GameLoop = true,
        Ui = () =>
        {
            var probes = new ProbeUIManager();
            probes.Probed.UnionWith(new[] { A, B, Top, Stray, FadeBoth, Pop, Slide });
            return probes;
        },
    })
    {
        Keep(content);
        SetTable("uiPanelTable", Catalogue + catalogueExtra);
        uiPanelTable.Load(Folder);
        InitUi(MakeRoot());
        Host.RunFrames(1);
    }

    public new ProbeUIManager Ui => (ProbeUIManager)base.Ui;

    /// <summary>Test panel templates packed into bundles, with the icons they show.</summary>
    private static ContentFixture PanelContent()
    {
        var content = new ContentFixture();
        content.File("Source/UI/Test/APanel.template", Panel("APanel"))
            .File("Source/UI/Test/BPanel.template", Panel("BPanel"))
            .File("Source/UI/Test/TopPanel.template", Panel("TopPanel"))
            .File("Source/UI/Test/StrayPanel.template", Panel("StrayPanel"))
            .File("Source/UI/Test/FadePanel.template", Panel("FadePanel"))
            // Where the default catalogue rows put the dialogs and the progress bar.
            .File("Source/UI/Comm/ConfirmPanel.template", Panel("ConfirmPanel"))
            .File("Source/UI/Comm/CommTipPanel.template", Panel("CommTipPanel"))
            .File("Source/UI/Loading/ProgressBarPanel.template", Panel("ProgressBarPanel"))
            .File("Source/UI/Icons/star.png", ContentFixture.Png())
            .File("Source/UI/Icons/frame.png", ContentFixture.Png())
            .Build();
        return content;
    }

    private string Catalogue =>
        "\tuiPanelID\tuiClassName\tresPath\tlayer\tisSync\tfullScreen\tfadeIn\tfadeOut\n" +
        $"1\t{A}\tCommTipPanel\tSource/UI/Test/APanel.template\t5\t0\t0\t0\t0\n" +
        $"2\t{B}\tConfirmPanel\tSource/UI/Test/BPanel.template\t5\t0\t0\t0\t0\n" +
        $"3\t{Top}\tLaunchPanel\tSource/UI/Test/TopPanel.template\t6\t0\t0\t0\t0\n" +
        $"4\t{Stray}\tRewardPanel\tSource/UI/Test/StrayPanel.template\t9\t0\t0\t0\t0\n" +
        $"5\t{Missing}\tLoginPanel\tSource/UI/Test/NoSuchPanel.template\t5\t0\t0\t0\t0\n" +
        $"6\t{Unbuilt}\tMainPanel\tSource/UI/Test/APanel.template\t3\t0\t0\t0\t0\n" +
        $"7\t{FadeBoth}\tLoadingPanel\tSource/UI/Test/FadePanel.template\t6\t0\t0\t1\t0\n" +
        $"8\t{Pop}\tProgressBarPanel\tSource/UI/Test/FadePanel.template\t6\t0\t0\t2\t0\n" +
        $"9\t{Slide}\tShopPanel\tSource/UI/Test/FadePanel.template\t4\t0\t0\t3\t0\n";

    /// <summary>A panel template: a binder naming its title text, its close button and its icon image.</summary>
    public static string Panel(string name) => $$"""
        {
          "name": "{{name}}", "id": "root", "layer": "UI",
          "components": [
            { "type": "Engine.Ui.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1] } },
            { "type": "Zorvane.LuaBehaviour", "fields": { "aObjs": [
              { "name": "Title", "obj": { "ref": "title", "component": "Engine.Ui.Text" } },
              { "name": "Close", "obj": { "ref": "close" } },
              { "name": "Icon", "obj": { "ref": "icon", "component": "Engine.Ui.Image" } },
              { "name": "SafeArea", "obj": { "ref": "area" } },
              { "name": "Hold", "obj": { "ref": "hold" } }
            ] } }
          ],
          "children": [
            { "name": "SafeBG", "components": [ { "type": "Engine.Ui.RectTransform" } ] },
            { "name": "SafeArea", "id": "area", "components": [ { "type": "Engine.Ui.RectTransform" } ], "children": [
              { "name": "Title", "id": "title", "components": [ { "type": "Engine.Ui.RectTransform" }, { "type": "Engine.Ui.Text", "fields": { "m_Text": "title" } } ] },
              { "name": "Close", "components": [ { "type": "Engine.Ui.RectTransform" }, { "type": "Engine.Ui.Image" }, { "type": "Engine.Ui.Button", "id": "close" } ] },
              { "name": "Icon", "id": "icon", "components": [ { "type": "Engine.Ui.RectTransform" }, { "type": "Engine.Ui.Image" } ] },
              { "name": "Hold", "components": [
                { "type": "Engine.Ui.RectTransform", "fields": { "m_SizeDelta": [200, 100] } },
                { "type": "Engine.Ui.Image" },
                { "type": "AudioComponent", "fields": { "audioId": 6 } },
                { "type": "Zorvane.ButtonEvent", "id": "hold", "fields": { "duration": 0.3 } } ] }
            ] }
          ]
        }
        """;

    /// <summary>A UI root with its camera, its click effect and an authored cache parent left active.</summary>
    private static SceneObject MakeRoot()
    {
        var root = SceneObject.Create("UICanvas", typeof(RectTransform));
        root.Layer = Layers.UI;
        var rect = (RectTransform)root.Transform;
        rect.sizeDelta = new Vector2(720, 1280);
        root.AddComponent<Canvas>();
        var camera = new SceneObject("uiCamera");
        camera.Transform.SetParent(root.Transform, false);
        camera.AddComponent<Camera>();
        var effect = SceneObject.Create("Fx_ui_pingmuanniu", typeof(RectTransform), root.Transform);
        effect.SetActive(true);
        SceneObject.Create(UIManager.CachePoolName, typeof(RectTransform), root.Transform);
        return root;
    }

    /// <summary>The probe panel of an open or parked id.</summary>
    public ProbePanel Panel(int id) => (ProbePanel)Ui.uiPanelsInstance[id];

    /// <summary>Opens asynchronously and runs frames until the open has settled.</summary>
    public ProbePanel? Open(int id, object[]? param = null)
    {
        UIPanelBase? done = null;
        Ui.OpenUI(id, p => done = p, param);
        Host.RunUntil(() => done != null || !Ui.IsLoading(id), 120);
        return (ProbePanel?)done;
    }

    /// <summary>How many instances of a panel template exist, shown or parked.</summary>
    public static int Copies(string name) => EngineObject.FindObjectsOfType<Zorvane.LuaBehaviour>(true).Count(l => l.Name == name + "(Clone)");
}
