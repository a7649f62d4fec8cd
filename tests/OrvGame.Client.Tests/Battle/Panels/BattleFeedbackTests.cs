/*
 * Opens the hurt panel and the warning panel on a headless host and checks them by stepping time:
 * a test opens a panel, feeds it hits or a flash, runs frames, then reads the nodes, scale or
 * alpha. A number moves between two parents, the active node while it flies and the pool once
 * idle, and several tests tell its state by that parent. The lift that keeps numbers apart and the
 * pulse curve are also checked directly, without opening a panel. Waits are chosen to land just
 * before or just after a limit, so they depend on the frame step.
 */
using System;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Battle.Panels;

/// <summary>Damage numbers and the warning flash, with 0.05 s frames.</summary>
public sealed class BattleFeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no pool, tween or open panel
    /// carries over from one to the next.
    /// </summary>
    private readonly BattlePanelHost ui = new(frameStep: 0.05);

    public void Dispose() => ui.Dispose();

    private BattleHurtPanel OpenHurt() => ui.Open<BattleHurtPanel>(UIPanelID.uiBattleHurtPanel);

    /// <summary>
    /// Each row gives a hurt type, the number shown and the largest scale its pop reaches; type 2
    /// grows to 2, the other two to 1.8.
    /// </summary>
    [Theory]
    [InlineData(1, 455, 1.8f)]
    [InlineData(2, 566, 2f)]
    [InlineData(3, 7, 1.8f)]
    public void A_hit_pops_its_number_and_returns_to_the_idle_pool_0_7_seconds_after_it_started(int type, int value, float grow)
    {
        var hurt = OpenHurt();
        hurt.AddHit(new Vector3(1, 1, 0), value, type, 1);
        var number = hurt.activeNode!.Children.Single();
        Assert.Equal(value.ToString(), BattlePanels.Child<Text>(number, "Text")!.text);
        Assert.True(number.SceneObject.ActiveSelf);

        // The peak is sampled after each of 8 frames, the first 0.4 s, because the scale is not
        // expected to stay at its largest. The match to two decimals needs a sampled frame to show
        // the full scale.
        var peak = 0f;
        for (var i = 0; i < 8; i++)
        {
            ui.Host.RunFrame();
            peak = Math.Max(peak, number.LocalScale.X);
        }
        Assert.Equal(grow, peak, 2);
        // 0.4 s and 0.25 s make 0.65 s, still in flight; the next 0.1 s makes 0.75 s, past the 0.7
        // s limit.
        ui.Run(0.25);
        Assert.Same(hurt.activeNode, number.Parent);
        ui.Run(0.1);
        Assert.Same(hurt.pools, number.Parent);
        Assert.Equal(type, hurt.cacheList.Single().type);
    }

    [Fact]
    public void Idle_numbers_are_reused_by_hurt_type_only_and_two_quick_hits_both_fly()
    {
        var hurt = OpenHurt();
        hurt.AddHit(Vector3.Zero, 1, 2, 1);
        // 0.8 s outlasts the 0.7 s flight, so the type 2 number is idle before the next hits come.
        ui.Run(0.8);
        var critical = hurt.cacheList.Single().tran;

        hurt.AddHit(Vector3.Zero, 2, 1, 1);
        hurt.AddHit(Vector3.Zero, 3, 1, 1);
        Assert.Equal(2, hurt.activeNode!.ChildCount);
        Assert.DoesNotContain(critical, hurt.activeNode.Children);
        hurt.AddHit(Vector3.Zero, 4, 2, 1);
        Assert.Contains(critical, hurt.activeNode.Children);
        // Four hits leave three nodes in all: one of type 2, used twice, and two of type 1, since
        // the first was still flying when the second was needed.
        Assert.Equal(3, hurt.activeNode.ChildCount + hurt.pools!.ChildCount);
    }

    [Fact]
    public void Quick_hits_on_one_point_stack_their_numbers_instead_of_drawing_them_over_each_other()
    {
        var hurt = OpenHurt();
        for (var i = 0; i < 3; i++)
            hurt.AddHit(Vector3.Zero, 157, 1, 1);
        // This hit is the last child, so it is index 3 in the lists below.
        hurt.AddHit(new Vector3(50, 0, 0), 157, 1, 1);
        var numbers = hurt.activeNode!.Children.ToList();
        var starts = numbers.Select(n => n.LocalPosition).ToList();

        // Each later number of the three stands a whole number higher than the one before; the far one stays put.
        var height = BattlePanels.Child<Text>(numbers[0], "Text")!.fontSize * 1.8f;
        for (var i = 1; i < 3; i++)
        {
            Assert.Equal(starts[0].X, starts[i].X, 3);
            Assert.True(starts[i].Y - starts[i - 1].Y >= height - 0.01f, $"number {i} starts {starts[i].Y - starts[i - 1].Y} above the one before");
        }
        // The point is brought into the active node's local space, the one the start positions
        // were read in.
        var far = hurt.activeNode.InverseTransformPoint(hurt.WorldToUIWorldPos(new Vector3(50, 0, 0)));
        Assert.Equal(far.Y, starts[3].Y, 3);

        // Once they have gone, a new hit starts at the point again.
        ui.Run(0.8);
        hurt.AddHit(Vector3.Zero, 157, 1, 1);
        Assert.Equal(starts[0].Y, hurt.activeNode.Children.Single().LocalPosition.Y, 3);
    }

    [Fact]
    public void A_number_starts_at_the_hit_point_wherever_it_lies_with_the_HUD_open()
    {
        var hurt = OpenHurt();
        ui.Open<BattleMainPanel>(UIPanelID.uiBattleMainPanel);
        ui.Host.RunFrame();
        foreach (var point in new[] { new Vector3(0, 100, 0), new Vector3(-400, 3, 0), new Vector3(0, 4.5f, 0) })
        {
            // The position is read before another frame runs, so it is the start and not a point
            // along the flight. The 0.8 s wait at the end of the loop clears the number, so it
            // cannot lift the next one.
            hurt.AddHit(point, 999, 2, 1);
            var number = hurt.activeNode!.Children.Last();
            var p = hurt.WorldToUIWorldPos(point);
            Assert.Equal(p.X, number.Position.X, 3);
            Assert.Equal(p.Y, number.Position.Y, 3);
            ui.Run(0.8);
        }
    }

    /// <summary>
    /// Builds a number in flight from its start and extent alone, enough for the lift to be tested
    /// without a scene.
    /// </summary>
    private static BattleHurtPanel.HurtItemData Flying(float x, float y, float width, float height) =>
        new() { startLocal = new Vector3(x, y, 0), extent = new Vector2(width, height) };

    [Theory]
    [InlineData("on its upper edge")]
    [InlineData("on its lower edge")]
    [InlineData("inside it")]
    [InlineData("of a size that is not a number")]
    public async System.Threading.Tasks.Task The_lift_of_a_number_ends_and_a_number_on_another_ones_edge_stays_there(string where)
    {
        // 10.1 and 0.2 in single precision: both edges of the number met lie less than 0.2 from its centre, so
        // only a test against the edge as computed sees a number on it as clear.
        var met = Flying(0, 10.1f, 0.2f, 0.2f);
        // The second number has the same height but lies 30 to the side, far beyond its width of
        // 0.2, so it must not change the result.
        var others = new[] { met, Flying(30, 10.1f, 0.2f, 0.2f) };
        // A centre one height away from the met number's centre just touches it: about 10.3 above
        // and 9.9 below. A start on either stays, while one at 10.1, inside, is lifted to 10.3.
        float upper = met.startLocal.Y + 0.2f, lower = met.startLocal.Y - 0.2f;
        // Comparisons with NaN are false, so a loop that waits for one to turn true would run on;
        // this case has no expected end.
        var size = where == "of a size that is not a number" ? new Vector2(float.NaN) : new Vector2(0.2f);
        var (start, end) = where switch
        {
            "on its upper edge" => (upper, (float?)upper),
            "on its lower edge" => (lower, lower),
            "inside it" => (met.startLocal.Y, upper),
            _ => (met.startLocal.Y, (float?)null),
        };

        // A walk that never ends is the fault; the cap only keeps the run from hanging on it.
        var lift = System.Threading.Tasks.Task.Run(() => BattleHurtPanel.LiftPast(others, new Vector2(0, start), size));
        var first = await System.Threading.Tasks.Task.WhenAny(lift, System.Threading.Tasks.Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(first == lift, $"the lift of a number {where} did not end");
        // Where a number of no size ends up is of no matter, only that the walk ends.
        if (end != null)
            Assert.Equal(end.Value, await lift);
    }

    [Fact]
    public void Closing_the_panel_stops_the_numbers_in_flight_and_pools_them()
    {
        var hurt = OpenHurt();
        hurt.AddHit(Vector3.Zero, 1, 1, 1);
        hurt.AddHit(Vector3.Zero, 2, 2, 1);
        // Both numbers are still flying at 0.2 s, so closing has to stop their tweens as well as
        // move them.
        ui.Run(0.2);
        ui.Ui.CloseUI(UIPanelID.uiBattleHurtPanel);

        Assert.Equal(0, hurt.activeNode!.ChildCount);
        Assert.Equal(2, hurt.cacheList.Count);
        Assert.Empty(hurt.tween!.twScaleList);
        Assert.Empty(hurt.tween.twAlphaList);
        Assert.Empty(hurt.tween.twPositionList);

        OpenHurt();
        hurt.AddHit(Vector3.Zero, 3, 1, 1);
        ui.Run(0.8);
        // The third hit takes the pooled number of type 1, so the count stays at two; a number
        // lost on closing would show here.
        Assert.Equal(2, hurt.cacheList.Count);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void The_pulse_rises_fast_and_falls_slowly_with_flat_ends()
    {
        var curve = new BattleWarningPanel().curve;
        Assert.Equal(0f, curve.Evaluate(0), 4);
        Assert.Equal(1f, curve.Evaluate(0.1f), 4);
        Assert.Equal(0f, curve.Evaluate(1), 4);
        // Samples are 0.01 apart, so index 10 is the peak at 0.1. The first check covers 0 to 10
        // and the second 10 to 100, sharing the peak.
        var samples = Enumerable.Range(0, 101).Select(i => curve.Evaluate(i / 100f)).ToArray();
        Assert.True(samples.Take(11).Zip(samples.Skip(1).Take(10)).All(p => p.Second >= p.First));
        Assert.True(samples.Skip(10).Zip(samples.Skip(11)).All(p => p.Second <= p.First));
        // A straight rise to 1 at 0.1 would already give 0.1 here; staying below 0.05 shows the
        // flat start.
        Assert.True(curve.Evaluate(0.01f) < 0.05f);
    }

    private BattleWarningPanel OpenWarning() => ui.Open<BattleWarningPanel>(UIPanelID.uiBattleWarningPanel);

    [Fact]
    public void A_three_second_flash_pulses_once_rises_again_and_hides_at_three_seconds()
    {
        var warning = OpenWarning();
        var red = new Color(1, 0, 0, 1);
        warning.ShowWaring(red, 3);
        Assert.Equal(red, warning.img!.color);
        var alpha = warning.canvasGroup!;

        // The curve is stretched over two seconds, so its peak at 0.1 falls at 0.2 s. At 1.95 s
        // the pulse has nearly faded, at 2.2 s the second one peaks, and at 3.05 s the flash is
        // over.
        ui.Run(0.2);
        Assert.True(alpha.alpha > 0.95f);
        ui.Run(1.75);
        Assert.True(alpha.alpha < 0.05f);
        ui.Run(0.25);
        Assert.True(alpha.alpha > 0.5f);
        Assert.True(warning.panelObject!.ActiveSelf);
        ui.Run(0.85);
        Assert.False(warning.bShow);
        Assert.False(warning.panelObject.ActiveSelf);
        // Only the panel's object is hidden; the panel stays open for the next flash.
        Assert.True(ui.IsOpen(UIPanelID.uiBattleWarningPanel));
    }

    [Fact]
    public void A_zero_second_flash_shows_one_frame_near_zero_and_a_second_call_restarts_the_pulse()
    {
        var warning = OpenWarning();
        warning.ShowWaring(new Color(1, 0, 0, 1), 0);
        ui.Host.RunFrame();
        // One frame of 0.05 s on the two-second pulse reads the curve at 0.025, and that alpha
        // remains after the object is hidden.
        Assert.Equal(warning.curve.Evaluate(0.05f / 2), warning.canvasGroup!.alpha, 4);
        Assert.False(warning.panelObject!.ActiveSelf);

        warning.ShowWaring(new Color(1, 0, 0, 1), 5);
        ui.Run(1);
        // The second call comes 1 s into a 5 s flash, when the old pulse is past its peak. Near
        // full alpha 0.2 s later proves the restart, and being hidden at 1.1 s proves that the new
        // length of 1 s replaced the old one.
        warning.ShowWaring(new Color(0, 0, 1, 1), 1);
        Assert.Equal(0f, warning.times);
        ui.Run(0.2);
        Assert.True(warning.canvasGroup.alpha > 0.95f);
        ui.Run(0.9);
        Assert.False(warning.panelObject.ActiveSelf);

        warning.ShowWaring(new Color(1, 0, 0, 1), 5);
        ui.Run(0.1);
        // Closing at 0.1 s, mid-rise, must reset both the flag and the alpha.
        ui.Ui.CloseUI(UIPanelID.uiBattleWarningPanel);
        Assert.False(warning.bShow);
        Assert.Equal(0f, warning.canvasGroup.alpha);
    }
}
