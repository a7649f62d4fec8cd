/*
 * Exercises the static message channel between assemblies: AddListener and RemoveListener keep the
 * registrations, and Send hands a message id and one parameter map to them. Most listeners come
 * from Make and write into the heard list, which the tests compare with the expected order of
 * delivery. Registrations are static while the host belongs to one test, so a test relies on the
 * host's disposal to drop them, which ListenersDoNotOutliveTheRuntime checks. The last two tests
 * look only at the maps built by OpenUIParam and RecordPointParam.
 */
using Engine;
using Zorvane.Core.Runtime;
using static Zorvane.Core.Runtime.AssemblyLinker;

namespace OrvGame.Client.Tests.Bridge;

public sealed class AssemblyLinkerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host, its log and the
    /// heard list start fresh each time.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> heard = new();

    public void Dispose() => host.Dispose();

    // Listeners bound to distinct objects, so equality is per object as with real subscribers.
    private sealed class Listener(string name, List<string> heard)
    {
        public void On(MessageDefine id, Dictionary<string, object> param) => heard.Add(name + ":" + id);
    }

    private AssemblyMessage Make(string name) => new Listener(name, heard).On;

    [Fact]
    public void WithoutAListenerNothingRunsAndALostDialogIsLogged()
    {
        var ran = false;
        // Both callbacks set the same flag, so running either button's action would fail the test.
        var dialog = OpenUIParam("更新失败", "重试", () => ran = true, "退出", () => ran = true);

        Send(MessageDefine.OpenUI, dialog);
        Send(MessageDefine.RecordPoint, RecordPointParam("Game_Start_Update"));

        Assert.False(ran);
        // Two messages were lost but one warning is expected: a lost RecordPoint leaves no trace,
        // only the dialog does.
        var warnings = host.Log.Messages(LogLevel.Warning);
        Assert.Single(warnings);
        Assert.Contains("OpenUI", warnings[0]);
        Assert.Contains("更新失败", warnings[0]);
    }

    [Fact]
    public void ListenersRunInOrderOnTheSameMap()
    {
        // The first listener writes into the map and the second reads it, which works only if Send
        // passes one map along in registration order.
        AddListener((id, param) => param["seen"] = "first");
        object? seenBySecond = null;
        AddListener((id, param) => seenBySecond = param.GetValueOrDefault("seen"));
        var map = RecordPointParam("Game_End_Update");

        Send(MessageDefine.RecordPoint, map);

        Assert.Equal("first", seenBySecond);
        Assert.Equal("first", map["seen"]);
    }

    [Fact]
    public void ADuplicateIsHeardTwiceAndRemovalTakesTheLatestRegistration()
    {
        // The delegates are kept in variables because removal goes by delegate equality, and a
        // second Make call gives an unequal one.
        var a = Make("a");
        var b = Make("b");
        AddListener(a);
        AddListener(b);
        AddListener(a);
        // A null listener is ignored: the Send below neither throws nor gains a fourth entry.
        AddListener(null!);

        Send(MessageDefine.CloseUI, new Dictionary<string, object>());
        Assert.Equal(new[] { "a:CloseUI", "b:CloseUI", "a:CloseUI" }, heard);

        heard.Clear();
        // The registrations are a, b, a. Dropping the latest leaves a, b; dropping the earliest
        // would leave b, a and fail the order check below.
        RemoveListener(a);
        // This delegate is bound to a new Listener, so it matches no registration and removes
        // nothing, although its name is the same.
        RemoveListener(Make("a"));
        RemoveListener(null!);
        Send(MessageDefine.OpenUI, new Dictionary<string, object>());
        Assert.Equal(new[] { "a:OpenUI", "b:OpenUI" }, heard);

        heard.Clear();
        RemoveListener(a);
        RemoveListener(b);
        Send(MessageDefine.OpenUI, new Dictionary<string, object>());
        Assert.Empty(heard);
        // Nobody listens any more: the lost dialog is the one warning.
        Assert.Single(host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AThrowingListenerStopsTheMessageButStaysRegistered()
    {
        AddListener(Make("a"));
        AddListener((id, param) => throw new InvalidOperationException("listener broke"));
        AddListener(Make("c"));

        // The listener's exception reaches the sender unwrapped, and the listener after it is not
        // called for this message.
        var e = Assert.Throws<InvalidOperationException>(() => Send(MessageDefine.RecordPoint, RecordPointParam("x")));
        Assert.Equal("listener broke", e.Message);
        Assert.Equal(new[] { "a:RecordPoint" }, heard);

        heard.Clear();
        // The second Send gives the same result, so the throwing listener was not dropped and
        // still cuts off the one behind it.
        Assert.Throws<InvalidOperationException>(() => Send(MessageDefine.RecordPoint, RecordPointParam("x")));
        Assert.Equal(new[] { "a:RecordPoint" }, heard);
    }

    [Fact]
    public void AListenerMayUnsubscribeWhileAMessageIsDelivered()
    {
        // The variable is declared first so that the lambda can pass its own delegate to
        // RemoveListener.
        AssemblyMessage? once = null;
        once = (id, param) =>
        {
            heard.Add("once");
            RemoveListener(once!);
        };
        AddListener(once);
        AddListener(Make("b"));

        // During this Send the first listener removes itself, and the one behind it must still be
        // reached, not skipped because the list got shorter. The second Send finds only b.
        Send(MessageDefine.OpenUI, new Dictionary<string, object>());
        Send(MessageDefine.OpenUI, new Dictionary<string, object>());

        Assert.Equal(new[] { "once", "b:OpenUI", "b:OpenUI" }, heard);
    }

    [Fact]
    public void AMessageSentBeforeAnyListenerIsNeverDelivered()
    {
        Send(MessageDefine.RecordPoint, RecordPointParam("Game_Check_Update", "GetVersion"));
        AddListener(Make("late"));
        // The frames give a queued message the chance to arrive late; nothing comes, so Send does
        // not store messages.
        host.RunFrames(2);
        Assert.Empty(heard);

        Send(MessageDefine.RecordPoint, RecordPointParam("Game_End_Update"));
        Assert.Equal(new[] { "late:RecordPoint" }, heard);
    }

    [Fact]
    public void ListenersDoNotOutliveTheRuntime()
    {
        AddListener(Make("old"));
        // The test class disposes this host again when the test ends, so disposing twice has to be
        // harmless.
        host.Dispose();
        using var next = new HeadlessHost();
        Send(MessageDefine.OpenUI, OpenUIParam("x", "OK", () => { }));
        Assert.Empty(heard);
        // The warning in the new host's log shows that the message found no listener at all, not
        // merely that the old one stayed quiet.
        Assert.Single(next.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void DialogPayloadsCarryTheSecondButtonOnlyWithItsCallback()
    {
        var okRan = 0;
        var one = OpenUIParam("text", "OK", () => okRan++);
        // Both sides are sorted, so the test fixes the set of keys and not their order in the map.
        Assert.Equal(new[] { "content", "ok", "okCallBack", "PanelId" }.Order(), one.Keys.Order());
        Assert.Equal(1, one["PanelId"]);
        ((Action)one["okCallBack"])();
        Assert.Equal(1, okRan);

        var cancelRan = 0;
        var two = OpenUIParam("text", "OK", () => okRan++, "Cancel", () => cancelRan++);
        Assert.Equal(new[] { "cancel", "cancelCallBack", "content", "ok", "okCallBack", "PanelId" }.Order(), two.Keys.Order());
        Assert.Equal("Cancel", two["cancel"]);
        ((Action)two["cancelCallBack"])();
        // okRan is still 1 from the first dialog: calling the cancel callback must not run the
        // confirm callback as well.
        Assert.Equal((1, 1), (okRan, cancelRan));

        // A label without a callback is no second button.
        Assert.False(OpenUIParam("text", "OK", () => { }, "Cancel").ContainsKey("cancel"));
    }

    [Theory]
    [InlineData("Game_Start_Update", null, new[] { "param" })]
    [InlineData("Game_Check_Update", "CheckAssets", new[] { "extraMsg", "param" })]
    [InlineData("Game_Check_Update", "", new[] { "extraMsg", "param" })]
    public void RecordPointPayloadsCarryTheDetailOnlyWhenGiven(string param, string? extra, string[] keys)
    {
        // Only null counts as not given: an empty detail still produces the extraMsg key. The
        // expected keys in the data rows must be written in sorted order, since only the map's
        // keys are sorted here.
        var map = RecordPointParam(param, extra);
        Assert.Equal(keys, map.Keys.Order());
        Assert.Equal(param, map["param"]);
        if (extra != null)
            Assert.Equal(extra, map["extraMsg"]);
    }
}
