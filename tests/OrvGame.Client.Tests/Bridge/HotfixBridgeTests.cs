/*
 * Loads the separately built sample module into a HotfixDomain and checks that its classes work
 * when the client holds them as its own framework types. The constructor loads the assembly with
 * its symbols and then lets HotfixRuntimeControl register signatures, adaptors and binders, which
 * the tests build on. Make creates module objects by name and Field reads their counters through
 * reflection, because the tests do not name the module's types at compile time. What a module
 * override did is seen in those counters, in GameC or in log lines starting with "module:".
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using Zorvane.Hotfix;

namespace OrvGame.Client.Tests.Bridge;

/// <summary>The sample game module, built apart as hotfix.dll, loaded into a domain and met through framework bases.</summary>
public sealed class HotfixBridgeTests : IDisposable
{
    /// <summary>
    /// Public because HotfixLaunchTests copies the same module files from here into its packaged
    /// folder.
    /// </summary>
    public static readonly string SampleFolder = Path.Combine(AppContext.BaseDirectory, "hotfix-sample");

    private readonly HeadlessHost host = new();
    private readonly HotfixDomain domain = new();

    public HotfixBridgeTests()
    {
        // Both streams close when the constructor returns, while the tests go on using the
        // module's types, so the domain must have finished reading by then.
        using var dll = File.OpenRead(Path.Combine(SampleFolder, GameStart.ModuleFile));
        using var pdb = File.OpenRead(Path.Combine(SampleFolder, GameStart.SymbolFile));
        domain.LoadAssembly(dll, pdb);
        HotfixRuntimeControl.InitHotfixRuntime(domain);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The name is given without its namespace, and the class needs a public parameterless
    /// constructor. The cast succeeds only when the module derives from the client's own T; a
    /// second copy of the base type inside the module would make it throw.
    /// </summary>
    private T Make<T>(string name) where T : class =>
        (T)Activator.CreateInstance(domain.GetType("Hotfix." + name) ?? throw new InvalidOperationException("no module class " + name))!;

    /// <summary>
    /// GetField without binding flags finds public fields only, so the module's counters have to be
    /// public.
    /// </summary>
    private static int Field(object module, string name) => (int)module.GetType().GetField(name)!.GetValue(module)!;

    [Fact]
    public void SetUpRegistersSignaturesAdaptorsAndBindersInOrder_OnTheClientsOwnTypes()
    {
        // Each string is one delegate signature, written as the names of its parameter types; the
        // list also fixes the order of registration.
        Assert.Equal(new[] { "Object", "EngineObject", "Int32,PointerEventData", "Int32,Int32,Byte[]" },
            domain.DelegateManager.Signatures.Select(s => string.Join(",", s.Select(t => t.Name))));
        // The order matters beyond this assertion: adaptors are picked by index in these tests, 1
        // being GameApp, 4 EventManager, 7 ManagerBase and 10 SceneBase. A base inserted in the
        // middle shifts those indexes.
        var bases = new[]
        {
            typeof(Component), typeof(GameApp), typeof(GameC), typeof(EventDefine), typeof(EventManager), typeof(BaseData),
            typeof(GameFactoryControl), typeof(ManagerBase), typeof(BattleUIUtil), typeof(BattleData), typeof(SceneBase),
        };
        Assert.Equal(bases, domain.Adaptors.Select(a => a.BaseCLRType));
        // The overload that fills a list has to name the same bases in the same order as the
        // registration in the domain.
        var listed = new List<Type>();
        HotfixRuntimeControl.RegisterAdapter(listed);
        Assert.Equal(bases, listed);
        Assert.Equal(new[] { typeof(Vector3), typeof(Quaternion), typeof(Vector2) }, domain.ValueTypeBinders.Select(b => b.Key));
        Assert.Equal(new[] { "makeControls", "onStart", "createGameFactoryControl" }, domain.Adaptors[1].Operations);

        // One GameApp for both sides: the module's classes derive from the client's own.
        Assert.Same(typeof(GameApp), domain.GetType("Hotfix.TracingApp")!.BaseType);
        // Two distinct types share the name HGameApp: the one known at compile time is the base of
        // the one found in the module.
        Assert.Same(typeof(HGameApp), domain.GetType("Hotfix.HGameApp")!.BaseType);
        Assert.Same(domain.Adaptors[7], domain.AdaptorFor(domain.GetType("Hotfix.TickingManager")!));
        Assert.Same(domain.Adaptors[4], domain.AdaptorFor(domain.GetType("Hotfix.CountingEventManager")!));
        // GameApp already has its adaptor from the set-up, and a second one for the same base is
        // refused instead of replacing it.
        Assert.Throws<InvalidOperationException>(() => domain.RegisterCrossBindingAdaptor(new HotfixBridge.GameAppAdapter()));
    }

    /// <summary>
    /// The texts double as selectors: the switch matches the start of each one, and a text that
    /// matches no case runs the scene check in the default branch. Rewording the beginning of a
    /// text therefore means changing its case too.
    /// </summary>
    [Theory]
    [InlineData("start runs the module's makeControls then onStart")]
    [InlineData("an Update the module does not override does nothing")]
    [InlineData("an Add override calling its base registers once")]
    [InlineData("the module factory's battle UI and event define are both used (departure: every override is reached)")]
    [InlineData("two classes of one base each run their own Update")]
    [InlineData("ToString is the module's own, else the full class name")]
    [InlineData("an override that throws reaches the caller, and the next call reaches it again")]
    [InlineData("a module scene's override runs through the scene base")]
    public void ModuleObjectsThroughTheirFrameworkBases(string edge)
    {
        switch (edge)
        {
            case var e when e.StartsWith("start"):
                Make<GameApp>("TracingApp").start();
                // The filter leaves out what the client itself logs during start, so only the
                // module's two lines and their order count.
                Assert.Equal(new[] { "module: makeControls", "module: onStart" }, host.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("module:")));
                break;
            case var e when e.StartsWith("an Update"):
                Make<ManagerBase>("QuietManager").Update();
                Assert.DoesNotContain(host.Log.Messages(LogLevel.Info), m => m.StartsWith("module:"));
                break;
            case var e when e.StartsWith("an Add"):
                var bus = Make<EventManager>("CountingEventManager");
                var heard = 0;
                bus.Add(7, _ => heard++);
                bus.Call(7);
                // Adds shows that the module's override ran, and heard shows that its base call
                // registered the handler once; a double registration would make heard 2.
                Assert.Equal((1, 1), (heard, Field(bus, "Adds")));
                break;
            case var e when e.StartsWith("the module factory"):
                Make<GameApp>("FactoryApp").start();
                // start leaves the products of the module's factory in the static GameC, where
                // client code finds them typed as framework bases.
                Assert.Equal("Hotfix.SampleBattleUIUtil", GameC.battleUIUtil!.GetType().FullName);
                Assert.Equal("Hotfix.SampleEventDefine", GameC.eventDefine!.GetType().FullName);
                Assert.Same(domain.Module, GameC.factory!.GetType().Assembly);
                break;
            case var e when e.StartsWith("two classes"):
                var quiet = Make<ManagerBase>("QuietManager");
                var ticking = Make<ManagerBase>("TickingManager");
                // Updating the quiet manager must not count for the ticking one: after one call
                // here and two below, Ticks is 2 and not 3.
                quiet.Update();
                ticking.Update();
                ticking.Update();
                Assert.Equal(2, Field(ticking, "Ticks"));
                Assert.Equal(new[] { "module: tick 1", "module: tick 2" }, host.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("module:")));
                break;
            case var e when e.StartsWith("ToString"):
                // The first two classes fall back to their full names, while TickingManager
                // supplies its own text.
                Assert.Equal("Hotfix.QuietManager", Make<ManagerBase>("QuietManager").ToString());
                Assert.Equal("Hotfix.HGameApp", Make<GameApp>("HGameApp").ToString());
                Assert.Equal("ticking manager", Make<ManagerBase>("TickingManager").ToString());
                break;
            case var e when e.StartsWith("an override that throws"):
                var failing = Make<ManagerBase>("ThrowingManager");
                // The number in the message is the module's own state: it grows from 1 to 2, so
                // the second call ran the override again on the same object.
                Assert.Equal("module failure 1", Assert.Throws<InvalidOperationException>(failing.Update).Message);
                Assert.Equal("module failure 2", Assert.Throws<InvalidOperationException>(failing.Update).Message);
                break;
            default:
                // The scene base has its adaptor too (the module's own scenes are met through it).
                Assert.Same(domain.Adaptors[10], domain.AdaptorFor(domain.GetType("Hotfix.SampleScene")!));
                var scene = Make<SceneBase>("SampleScene");
                scene.OnEnterScene(null);
                Assert.Contains("module: scene entered", host.Log.Messages(LogLevel.Info));
                break;
        }
    }

    /// <summary>The overridable operations of a type in slot order: each hierarchy level's new ones in declaration order.</summary>
    private static List<string> SlotOrder(Type type)
    {
        // Inserting at the front puts the most basic type first. System.Object is left out, so its
        // own virtual methods, ToString among them, get no slot.
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            chain.Insert(0, t);
        var slots = new List<string>();
        foreach (var level in chain)
        {
            // A method counts at the level that introduces it: GetBaseDefinition returns another
            // method for an override, and IsFinal drops sealed ones and non-virtual interface
            // implementations. Reflection promises no order, so the metadata token supplies the
            // order of declaration.
            foreach (var method in level.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
                         .Where(m => m.IsVirtual && !m.IsFinal && m.GetBaseDefinition() == m).OrderBy(m => m.MetadataToken))
                slots.Add(method.Name);
        }
        return slots;
    }

    [Fact]
    public void EachAdaptorListsOverridableOperationsOfItsBase_InSlotOrder()
    {
        foreach (var adaptor in domain.Adaptors)
        {
            var slots = SlotOrder(adaptor.BaseCLRType);
            Assert.All(adaptor.Operations, name => Assert.Contains(name, slots));
            // The first check proves that each listed name exists, this one proves the order.
            // Distinct merges overloads, so an adaptor names an overloaded operation once, at the
            // place of its first overload.
            Assert.Equal(adaptor.Operations, slots.Where(adaptor.Operations.Contains).Distinct());
        }
    }

    [Fact]
    public void TheEntryIsACallByNames_AndAMissingOneIsAFailure()
    {
        Assert.NotNull(domain.FindStatic(GameStart.EntryType, GameStart.EntryMethod, 0));
        Assert.Throws<MissingMethodException>(() => domain.Invoke("Hotfix.Nowhere", "main", null));
        // A missing method on an existing entry type fails with the same exception as a missing
        // type above.
        Assert.Throws<MissingMethodException>(() => domain.Invoke(GameStart.EntryType, "nothing", null));
        // The domain has held a module since the constructor ran, and another load into it, here
        // from an empty stream, is refused.
        Assert.Throws<InvalidOperationException>(() => domain.LoadAssembly(new MemoryStream(), null));
    }
}
