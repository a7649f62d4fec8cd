/*
 * Checks three hub dialogs by opening them for a prepared role and reading their cells, texts and
 * buttons. The dungeon detail compares the role's attributes with a table row, and the sign-in
 * dialog redraws when the server's answer reaches the role. The reward pop-up is fed by a queue in
 * the player's reward part: a received grant opens it, and its buttons either step to the next
 * grant or close it. Some tests edit the loaded tables, which must happen before the dialog is
 * opened. The layout tests run frames first and then compare rectangles on screen.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Message;
using Zorvane;

namespace OrvGame.Client.Tests.Screens.Hub;

/// <summary>The dungeon detail, the sign-in dialog and the reward pop-up on their templates.</summary>
public sealed class HubDialogsTests : IDisposable
{
    private readonly HubHost hub = new();

    public void Dispose() => hub.Dispose();

    [Theory]
    [InlineData(99.9f, 100, "<color=#8d3317>99</color><color=#59463a>/100</color>")]
    [InlineData(100f, 100, "<color=#058214>100</color><color=#59463a>/100</color>")]
    [InlineData(0f, 500, "<color=#8d3317>0</color><color=#59463a>/500</color>")]
    public void DetailValues_OwnTruncatedAgainstRecommended(float own, int recommended, string expected)
    {
        // The cast drops the fraction, so 99.9 counts as 99 and falls short of 100. Own values
        // below the recommended one get the first colour, equal ones the second.
        Assert.Equal(expected, LevelDetailPanel.ValueText((int)own, recommended));
    }

    [Fact]
    public void TheDetail_ReadsTheRolesRealAttributesByKind_LabelsThemFromTheAttributeTable_AndHidesEmptyDrops()
    {
        hub.SetRole();
        // Table keys of attack, defence and hit points (kinds 1, 2, 3).
        hub.Role.initialAttribute = new[] { new SIntDataExFloat { key = 101, value = 99.9f }, new SIntDataExFloat { key = 102, value = 20f }, new SIntDataExFloat { key = 103, value = 800f } };
        var row = dungeonTable.Get(1002)!;
        // Empties the second drop in the loaded row itself, so the panel meets the zero key when
        // it reads the table.
        row.drop[1].key = 0;
        var detail = hub.Open<LevelDetailPanel>(UIPanelID.uiLevelDetailPanel, 1002);

        Assert.Equal("1-2 荒山破庙", detail.name!.text);
        Assert.Equal(("生命", "攻击", "防御"), (detail.hpName!.text, detail.attName!.text, detail.defenseName!.text));
        Assert.Equal(LevelDetailPanel.ValueText(800, 1000), detail.hpValue!.text);
        // The role holds 99.9 here, so the panel has to truncate by itself to reach 99.
        Assert.Equal(LevelDetailPanel.ValueText(99, 100), detail.attValue!.text);
        Assert.Equal(LevelDetailPanel.ValueText(20, 40), detail.defenseValue!.text);
        var cells = Enumerable.Range(0, detail.content!.ChildCount).Select(i => detail.content.GetChild(i).SceneObject).ToList();
        // Cell i belongs to drop i: an empty drop hides its own cell, and later drops don't move
        // up to fill the gap.
        var shown = row.drop.Select((d, i) => (d, i)).Where(x => x.d.key >= 1).Select(x => x.i).ToArray();
        Assert.Equal(shown, cells.Select((c, i) => (c, i)).Where(x => x.c.ActiveSelf).Select(x => x.i).ToArray());
        Assert.Equal(row.drop[0].value.ToString(), HubHost.Child<Text>(cells[0].Transform, "Value").text);
        Assert.NotNull(HubHost.Child<Image>(cells[0].Transform, "Icon").sprite);
        Assert.NotNull(HubHost.Child<Image>(cells[0].Transform, "bg").sprite);

        hub.Ui.CloseUI(UIPanelID.uiLevelDetailPanel);
        // An id without a table row still opens the dialog, but with an empty name, no drops and a
        // logged error. The cells checked are those collected at the first opening, so the panel
        // must reuse them.
        detail = hub.Open<LevelDetailPanel>(UIPanelID.uiLevelDetailPanel, 999);
        Assert.Equal("", detail.name!.text);
        Assert.All(cells, c => Assert.False(c.ActiveSelf));
        Assert.Contains(hub.Errors, m => m.Contains("no dungeon 999"));
    }

    /// <summary>
    /// Reads each mark's own active flag: Flag2 for a day already claimed, Selected for the day to
    /// claim next.
    /// </summary>
    private static (bool Claimed, bool Next) Marks(Transform cell) =>
        (cell.Find("Item/Flag2")!.SceneObject.ActiveSelf, cell.Find("Selected")!.SceneObject.ActiveSelf);

    [Fact]
    public void SignIn_MarksTheDaysClaimedAndTheNext_GreysTheButtonOnceSigned_AndRedrawsOnTheAnswer()
    {
        hub.SetRole(signNum: 3, signed: false);
        var daily = hub.Open<DailyPanel>(UIPanelID.uiDailyPanel);
        var cells = Enumerable.Range(0, daily.Reward!.ChildCount).Select(daily.Reward.GetChild).ToList();
        Assert.Equal(30, cells.Count);
        Assert.Equal(new[] { true, true, true, false, false }, cells.Take(5).Select(c => Marks(c).Claimed));
        // With three days signed and today still open, the next day is index 3, the fourth cell.
        Assert.Equal(new[] { 3 }, cells.Select((c, i) => (c, i)).Where(x => Marks(x.c).Next).Select(x => x.i));
        Assert.Equal("第1天", HubHost.Child<Text>(cells[0], "Name").text);
        Assert.Equal("5000", HubHost.Child<Text>(cells[0], "Item/Value").text);
        Assert.True(daily.GetBtn!.interactable);

        hub.Click(daily.GetBtn);
        Assert.Equal(new[] { MsgDef.CSClickSign }, hub.Sent(1));
        // The click only sends the request; the marks and the button change when the answer
        // arrives through the role.
        Assert.True(hub.IsOpen(UIPanelID.uiDailyPanel));
        hub.Role.ReceiveMsg(new SCClickSign { NowSignNum = 4, IsDaySign = true });
        Assert.Equal(new[] { true, true, true, true, false }, cells.Take(5).Select(c => Marks(c).Claimed));
        // Once today is signed no day is marked as next, although days after the fourth remain.
        Assert.DoesNotContain(cells, c => Marks(c).Next);
        Assert.False(daily.GetBtn.interactable);
        Assert.Equal(ImageGray.Gray, daily.GetBtn.SceneObject.GetComponentInChildren<ImageGray>()!.grayScaleAmount);
        hub.Click(daily.GetBtn);
        // Still one message in total, so the click on the greyed button sent nothing.
        Assert.Single(hub.Sent());
    }

    /// <summary>The quality frame's rim up to its inner line, in layout units, whatever size the frame is drawn at.</summary>
    private const float FRAME_RIM = 12;

    [Fact]
    public void SignIn_EveryAmountFitsInsideItsFramesInnerLine()
    {
        hub.SetRole();
        var daily = hub.Open<DailyPanel>(UIPanelID.uiDailyPanel);
        hub.Host.RunFrames(2);
        var canvas = daily.panelObject!.GetComponentInParent<Canvas>()!.rootCanvas;
        for (int k = 0; k < daily.Reward!.ChildCount; k++)
        {
            var cell = daily.Reward.GetChild(k);
            var value = HubHost.Child<Text>(cell, "Item/Value");
            var frame = (RectTransform)cell.Find("Item/Quality")!;
            var q = UiDrawList.ScreenBounds(frame, canvas);
            var r = UiDrawList.ScreenBounds((RectTransform)value.Transform, canvas);
            // Scale is drawn size per layout unit. A frame 100 units wide drawn at 150 gives 1.5,
            // which turns the rim of 12 into 18.
            float scale = q.Width / frame.rect.Width, rim = FRAME_RIM * scale;
            // The font size stands for the height, which holds for an amount on a single line.
            float width = value.preferredWidth * scale, height = value.fontSize * scale;
            // The box below grows leftwards from the right edge and is centred vertically, so it
            // matches the drawn text only with this alignment.
            Assert.Equal(TextAnchor.MiddleRight, value.alignment);
            var drawn = RectF.FromMinMax(new System.Numerics.Vector2(r.XMax - width, r.Center.Y - height / 2), new System.Numerics.Vector2(r.XMax, r.Center.Y + height / 2));
            Assert.True(drawn.X >= q.X + rim && drawn.XMax <= q.XMax - rim && drawn.Y >= q.Y + rim && drawn.YMax <= q.YMax - rim,
                $"day {k + 1}'s \"{value.text}\" at {drawn} runs onto its frame {q}");
        }
    }

    [Fact]
    public void ADayCellWithoutASignInRowIsHidden()
    {
        hub.SetRole();
        // The row is taken out of both the lookup and the key list, so the table stays consistent.
        // Day 30 is child 29, and day 29 beside it must stay visible.
        signinTable._Dic.Remove(30);
        signinTable._SnList.Remove(30);
        var daily = hub.Open<DailyPanel>(UIPanelID.uiDailyPanel);
        Assert.False(daily.Reward!.GetChild(29).SceneObject.ActiveSelf);
        Assert.True(daily.Reward.GetChild(28).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Currency amounts count up from 100 and item amounts from 1, so the texts alone show which
    /// entries appear and in what order: Grant(2, 3) reads 100, 101, 1, 2, 3. The currency count
    /// must not exceed the length of CurrencyType.list.
    /// </summary>
    private static SCRewardRequest Grant(int currencies, int items) => new()
    {
        Way = 27,
        Level = 10,
        Num = 1,
        Reward = new RewardMO
        {
            CurrencysList = Enumerable.Range(0, currencies).Select(i => new DIntLongMO { Key = CurrencyType.list[i], Value = 100 + i }).ToList(),
            ItemsList = Enumerable.Range(0, items).Select(i => new DIntMO { Key = 1001001 + i, Value = 1 + i }).ToList(),
        },
    };

    /// <summary>
    /// Skips inactive cells, so spare cells left in a layout don't count.
    /// </summary>
    private static string[] Shown(Transform content) => Enumerable.Range(0, content.ChildCount).Select(content.GetChild)
        .Where(c => c.SceneObject.ActiveSelf).Select(c => HubHost.Child<Text>(c, "Value").text).ToArray();

    [Fact]
    public void Rewards_FourEntriesUseTheSmallLayout_FiveTheLarge_AndTwoGrantsOnConsecutiveFramesBothShowInOrder()
    {
        hub.SetRole();
        var rewards = hub.Player.rewardPart;
        rewards.ReceiveMsg(Grant(2, 2));
        hub.Host.RunFrame();
        // Arrives while the first grant is on show, so it must wait in the queue instead of
        // replacing it.
        rewards.ReceiveMsg(Grant(2, 3));
        var pop = hub.Panel<RewardPanel>(UIPanelID.uiRewardPanel);
        hub.Host.RunFrames(3);
        Assert.True(pop.Single!.ActiveSelf);
        Assert.False(pop.Multi!.ActiveSelf);
        Assert.Equal(new[] { "100", "101", "1", "2" }, Shown(pop.SingleContent!));
        // Only the second grant is counted: the one on show has already left the queue.
        Assert.Equal(1, rewards.GetRewardsCount());

        // This button moves on to the next queued grant, and closes the pop-up when none is left,
        // as the second click shows.
        hub.Click(pop.DownButton!);
        Assert.False(pop.Single.ActiveSelf);
        Assert.True(pop.Multi.ActiveSelf);
        Assert.Equal(new[] { "100", "101", "1", "2", "3" }, Shown(pop.MultiContent!));
        hub.Click(pop.DownButton!);
        Assert.False(hub.IsOpen(UIPanelID.uiRewardPanel));
    }

    [Fact]
    public void Rewards_TheButtonsAndTheCellsLieInsideTheCardOfEitherLayout()
    {
        hub.SetRole();
        var rewards = hub.Player.rewardPart;
        rewards.ReceiveMsg(Grant(1, 0));
        // One entry, then ten, so the small layout comes up first and the large one second.
        rewards.ReceiveMsg(Grant(2, 8));
        var pop = hub.Panel<RewardPanel>(UIPanelID.uiRewardPanel);
        hub.Host.RunFrames(40);
        var canvas = pop.panelObject!.GetComponentInParent<Canvas>()!.rootCanvas;
        RectF Bounds(Transform t) => UiDrawList.ScreenBounds((RectTransform)t, canvas);
        // Edges that touch still count as inside.
        bool Inside(RectF inner, RectF outer) => inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

        // The cards must be listed in the order the grants were queued, since the click at the end
        // of each pass brings up the next one. The last click finds the queue empty.
        foreach (var (card, content) in new[] { (pop.Single!, pop.SingleContent!), (pop.Multi!, pop.MultiContent!) })
        {
            Assert.True(card.ActiveSelf);
            var frame = Bounds(card.Transform);
            foreach (var button in new[] { pop.UpButton!, pop.DownButton! })
                Assert.True(Inside(Bounds(button.Transform), frame), button.Name + " " + Bounds(button.Transform) + " outside " + card.Name + " " + frame);
            var cells = Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(c => c.SceneObject.ActiveSelf).ToList();
            // Without this, the check on every cell would pass over an empty list.
            Assert.NotEmpty(cells);
            Assert.All(cells, c => Assert.True(Inside(Bounds(c), frame), "a cell outside " + card.Name));
            hub.Click(pop.DownButton!);
            hub.Host.RunFrames(40);
        }
    }

    [Fact]
    public void Rewards_UpClosesAndLeavesTheRestQueued_AndAnOpenWithNothingQueuedCloses()
    {
        hub.SetRole();
        var rewards = hub.Player.rewardPart;
        hub.Ui.OpenUISync(UIPanelID.uiRewardPanel);
        Assert.False(hub.IsOpen(UIPanelID.uiRewardPanel));

        rewards.ReceiveMsg(Grant(1, 0));
        rewards.ReceiveMsg(Grant(0, 1));
        var pop = hub.Panel<RewardPanel>(UIPanelID.uiRewardPanel);
        hub.Click(pop.UpButton!);
        Assert.False(hub.IsOpen(UIPanelID.uiRewardPanel));
        // Closing with this button takes nothing from the queue, so the second grant is still
        // there.
        Assert.Equal(1, rewards.GetRewardsCount());
        rewards.ReceiveMsg(Grant(0, 2));
        pop = hub.Panel<RewardPanel>(UIPanelID.uiRewardPanel);
        // The new grant opens the pop-up again, but the oldest waiting one is shown first: "1"
        // from Grant(0, 1), not "1", "2" from Grant(0, 2).
        Assert.Equal(new[] { "1" }, Shown(pop.SingleContent!));
    }
}
