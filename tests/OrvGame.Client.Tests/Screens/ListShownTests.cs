using Engine;
using Hotfix;
using OrvGame.Client.Tests.Screens.Hub;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Screens;

/// <summary>
/// A screen whose list comes from the server (the secret books, the skills) is not "UI shown" while its answer is on
/// its way: the line comes once a frame has drawn the list the answer filled, and again after a reopen's answer; a
/// screen closed before its answer waits, when opened again, for the answer to that open.
/// </summary>
public sealed class ListShownTests : IDisposable
{
    private readonly HubHost hub = new();

    public ListShownTests() => hub.SetRole();

    public void Dispose() => hub.Dispose();

    private int ShownNaming(string panel) =>
        hub.Log.Messages(LogLevel.Info).Count(m => m.StartsWith("UI shown: ", StringComparison.Ordinal) && m.Contains(panel, StringComparison.Ordinal));

    public static TheoryData<string> Screens => new() { "books", "skills" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void UIShown_WaitsForTheListTheScreenAskedTheServerFor(string screen)
    {
        var (id, name, request, answer) = screen == "books"
            ? (UIPanelID.uiTalentSecretPanel, nameof(TalentSecretPanel), MsgDef.CSGetSecretBook,
                (MessageBase)new SCGetSecretBook { SecretBookList = new List<SecretBookMO> { new() { SecretBookID = 1, TalentsList = new List<TalentMO>() } } })
            : (UIPanelID.uiSkillPanel, nameof(SkillPanel), MsgDef.CSgetkillData,
                new SCgetkillData { SkillsList = new List<DIntMO> { new() { Key = 1001, Value = 2 } }, CollectListList = new List<int>() });
        // Closed before its answer came: the next open waits for its own answer only.
        hub.OpenPanel(id);
        Assert.Contains(request, hub.Sent(1));
        hub.Ui.CloseUI(id);
        hub.Frame();
        for (var open = 1; open <= 2; open++)
        {
            hub.Server.Received.Clear();
            var panel = hub.OpenPanel(id);
            Assert.Contains(request, hub.Sent(1));
            // Loaded and past its opening, but its list not come: not shown.
            hub.RunFor(TimeSpan.FromMilliseconds(300));
            Assert.Equal(open - 1, ShownNaming(name));
            Assert.True(panel.IsFilling);

            hub.Server.Send(answer);
            hub.Until(() => ShownNaming(name) == open, "UI shown after the answer");
            Assert.False(panel.IsFilling);
            var list = screen == "books" ? ((TalentSecretPanel)panel).simpleScrollView! : ((SkillPanel)panel).simpleScrollView!;
            Assert.True(Enumerable.Range(0, list.content!.ChildCount).Count(i => list.content.GetChild(i).SceneObject.ActiveSelf) >= 4,
                "the list was filled before it was shown");
            hub.Ui.CloseUI(id);
            hub.Frame();
        }
    }
}
