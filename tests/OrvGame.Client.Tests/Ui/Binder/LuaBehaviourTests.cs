/*
 * Exercises LuaBehaviour as a binder of UI events and a holder of object pools, then ObjectPool on
 * its own and TextStatic, over a headless engine host. The constructor installs a fresh event
 * manager, a click sound and a binder. The click and input tests append to one shared list, so a
 * single comparison checks which callbacks ran, how often and in what sequence. The pool tests
 * build a second binder on an inactive object, fill its template list and only then activate it.
 * Disposing the host ends the test.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Zorvane;

namespace OrvGame.Client.Tests.Ui.Binder;

public sealed class LuaBehaviourTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the first
    /// scene object is created.
    /// </summary>
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Sounds and handlers write here together. Comparing the whole list also fails on an extra or
    /// missing call, not only on a wrong order.
    /// </summary>
    private readonly List<string> order = new();
    private readonly LuaBehaviour binder;

    public LuaBehaviourTests()
    {
        // The event manager is static while xUnit builds a new instance of this class per test.
        // Replacing it here keeps a listener added by one test from writing into another test's
        // list.
        GameC.eventManager = new EventManager();
        GameC.eventManager.Add(EventDefine.COMM_PLAYAUDIOCLICK, id => order.Add("sound " + id));
        ClickSound.Use(new GameClickSound());
        binder = new SceneObject("Panel").AddComponent<LuaBehaviour>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With null the button gets no AudioComponent, and the tests then expect sound id 1. With a
    /// number the component is added before the button and its id is the one expected.
    /// </summary>
    private static Button NewButton(int? audioId = null)
    {
        var obj = SceneObject.Create("Button", typeof(RectTransform));
        if (audioId is { } id)
            obj.AddComponent<AudioComponent>().audioId = id;
        return obj.AddComponent<Button>();
    }

    private static void Click(Button button) => button.OnPointerClick(new PointerEventData(EventSystem.current));

    [Fact]
    public void ASecondAddClickReplacesTheFirst_SoOneHandlerRunsOnce()
    {
        var button = NewButton();
        button.onClick.AddListener(() => order.Add("code listener"));
        // Both binds target the same button. The second must drop the plain code listener as well
        // as the first handler, which leaves one listener and the payload "b", and the click still
        // sounds only once.
        binder.AddClick(button, p => order.Add("first " + p), "a");
        binder.AddClick(button, p => order.Add("second " + p), "b");
        Click(button);
        Assert.Equal(new[] { "sound 1", "second b" }, order);
        Assert.Equal(1, button.onClick.ListenerCount);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(7, 7)]
    public void AClickRaisesTheControlsSoundBeforeTheHandler(int? audioId, int expected)
    {
        var button = NewButton(audioId);
        object? payload = null;
        // This second listener keeps the raw payload. The text "sound 7" would look the same for
        // an int, a long or a string, so the type check below needs the object itself.
        GameC.eventManager!.Add(EventDefine.COMM_PLAYAUDIOCLICK, p => payload = p);
        binder.AddClick(button, _ => order.Add("handler"), null);
        Click(button);
        Assert.Equal(new[] { "sound " + expected, "handler" }, order);
        Assert.Equal(expected, Assert.IsType<int>(payload));
    }

    [Fact]
    public void MissingButtonOrHandler_BindsNothingAndKeepsTheEarlierListeners()
    {
        var button = NewButton();
        button.onClick.AddListener(() => order.Add("kept"));
        // A null handler must leave the button as it was: "kept" still runs, and no sound entry
        // appears because the click sound comes only with a successful bind.
        binder.AddClick(button, null, 1);
        binder.AddClick(null, _ => order.Add("never"), 1);
        Click(button);
        Assert.Equal(new[] { "kept" }, order);
    }

    [Fact]
    public void AddTextClick_GivesTheTextAButtonAndBindsIt()
    {
        var text = SceneObject.Create("Label", typeof(RectTransform)).AddComponent<Text>();
        // The audio component sits on the text's own object, where AddTextClick also puts the
        // button. Hearing sound 3 instead of 1 shows that the id is read from there.
        text.SceneObject.AddComponent<AudioComponent>().audioId = 3;
        binder.AddTextClick(text, p => order.Add("text " + p), 5);
        var button = text.GetComponent<Button>();
        Assert.NotNull(button);
        Click(button);
        Assert.Equal(new[] { "sound 3", "text 5" }, order);
    }

    [Fact]
    public void AddInputFieldValueChanged_ReplacesTheListenersAndPassesTheText()
    {
        var field = SceneObject.Create("Field", typeof(RectTransform)).AddComponent<InputField>();
        field.onValueChanged.AddListener(t => order.Add("old " + t));
        binder.AddInputFieldValueChanged(field, t => order.Add("new " + t));
        // Assigning the text raises onValueChanged, so no simulated typing is needed. If the old
        // listener had survived, "old abc" would be in the list too.
        field.text = "abc";
        Assert.Equal(new[] { "new abc" }, order);
    }

    [Fact]
    public void AOneTemplateBinder_ParksTheTemplateAndHandsItOutFirst_ThenClonesBesideIt()
    {
        var root = new SceneObject("Root");
        var list = new SceneObject("List");
        list.Transform.SetParent(root.Transform, false);
        var cell = new SceneObject("Cell");
        cell.Transform.SetParent(list.Transform, false);
        // Root and List stay at the origin, so this is also the world position. It must still read
        // (5, 6, 0) after the cell has moved from List to Root.
        cell.Transform.LocalPosition = new Vector3(5, 6, 0);

        var holder = new SceneObject("Binder");
        // Kept inactive until cloneGos is filled, because the binder builds its pools from that
        // list when it becomes active. Activated earlier, it would find the list empty.
        holder.SetActive(false);
        var pooled = holder.AddComponent<LuaBehaviour>();
        pooled.cloneGos.Add(new LuaBehaviour.LuaObjFeild { name = "Cell", obj = cell });
        holder.SetActive(true);

        // Parking moves the cell up one level, from List to List's parent, and hides it by a zero
        // scale. GetGoByName then restores the scale but leaves the parent alone.
        Assert.Same(root.Transform, cell.Transform.Parent);
        Assert.Equal(Vector3.Zero, cell.Transform.LocalScale);
        Assert.Equal(new Vector3(5, 6, 0), cell.Transform.Position);

        var first = pooled.GetGoByName("Cell")!;
        Assert.Same(cell, first);
        Assert.Equal(Vector3.One, cell.Transform.LocalScale);
        Assert.Same(root.Transform, cell.Transform.Parent);
        var second = pooled.GetGoByName("Cell")!;
        Assert.NotSame(cell, second);
        Assert.Same(root.Transform, second.Transform.Parent);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);

        // Given back, both wait under the same holder: no climbing to the top of the tree.
        pooled.ReleaseGos();
        // The second call has nothing left to give back. The count must stay at 2, not become 4,
        // and neither object may move to another parent.
        pooled.ReleaseGos();
        Assert.Equal(2, pooled.GetPool("Cell")!.CountInactive);
        Assert.All(new[] { first, second }, o => Assert.Same(root.Transform, o.Transform.Parent));
        Assert.All(new[] { first, second }, o => Assert.Equal(Vector3.Zero, o.Transform.LocalScale));
        Assert.Null(pooled.GetGoByName("Nothing"));
        Assert.Null(pooled.GetPool("Nothing"));
        Assert.Null(binder.GetGoByName("Cell")); // no templates, no pools
    }

    [Fact]
    public void AnActivationPool_ShowsAndHidesByTheActiveFlag_AndRefusesASecondReleaseOfOneObject()
    {
        var parent = new SceneObject("Parent");
        var template = new SceneObject("Row");
        template.Transform.SetParent(parent.Transform, false);
        // Given these callbacks, the pool hides the template through the release callback and
        // detaches it from its parent at once, unlike the binder's pool, which uses the scale.
        var pool = new ObjectPool(template, o => o.SetActive(true), o => o.SetActive(false));
        Assert.False(template.ActiveSelf);
        Assert.Null(template.Transform.Parent);

        var row = pool.Get();
        Assert.Same(template, row);
        Assert.True(row.ActiveSelf);
        pool.Release(row);
        // The repeated release is refused with an error and the count stays at 1. Were the row
        // stored twice, the two Get calls below would both return the template.
        pool.Release(row);
        Assert.Equal(1, pool.CountInactive);
        Assert.Single(host.Log.Messages(LogLevel.Error), m => m == "Internal error. Trying to destroy object that is already released to pool.");
        Assert.Same(template, pool.Get());
        Assert.NotSame(template, pool.Get()); // not handed out twice
    }

    [Fact]
    public void APoolEntryThatIsNotASceneObject_IsSkippedWithAnError()
    {
        var holder = new SceneObject("Binder");
        holder.SetActive(false);
        var pooled = holder.AddComponent<LuaBehaviour>();
        // The first entry holds a component instead of a scene object and the second holds null.
        // Both are skipped and logged, so the pool collection exists but is empty.
        pooled.cloneGos.Add(new LuaBehaviour.LuaObjFeild { name = "Text", obj = SceneObject.Create("T", typeof(RectTransform)).AddComponent<Text>() });
        pooled.cloneGos.Add(new LuaBehaviour.LuaObjFeild { name = "Empty", obj = null });
        holder.SetActive(true);
        Assert.Empty(pooled.pools!);
        Assert.Equal(2, host.Log.Messages(LogLevel.Error).Count(m => m.Contains("is not a scene object")));
    }

    /// <summary>
    /// Id 0 leaves the authored text alone, an id without a row shows its own digits, and an id
    /// with a row shows the text after the tab.
    /// </summary>
    [Theory]
    [InlineData(0, "", "authored")]
    [InlineData(12345, "", "12345")]
    [InlineData(12345, "12345\t你好\n", "你好")]
    public void TextStatic_ShowsTheLanguageTextOrTheKeysDigits(int id, string languageRows, string expected)
    {
        TableText.Source = path => path.EndsWith("languageTable.txt", StringComparison.Ordinal) ? languageRows : "";
        var obj = SceneObject.Create("Label", typeof(RectTransform));
        // The object stays inactive while the id is set, so TextStatic sees the final id when
        // activation lets it write the text.
        obj.SetActive(false);
        obj.AddComponent<Text>().text = "authored";
        obj.AddComponent<TextStatic>().id = id;
        obj.SetActive(true);
        Assert.Equal(expected, obj.GetComponent<Text>()!.text);
    }
}
