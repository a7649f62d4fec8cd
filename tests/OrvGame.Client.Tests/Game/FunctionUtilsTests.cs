/*
 * Exercises the FunctionUtils helpers that word an unlock condition, pick the first usable reward
 * entry, name an item and grey out a UI object. The tests read real sample rows for their expected
 * texts where they can, and each gets a PlayerHost of its own, because xUnit makes a new instance
 * per test.
 */
using Engine;
using Engine.Ui;
using OrvGame.Client.Tests.Player;
using Zorvane;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Game;

public sealed class FunctionUtilsTests : System.IDisposable
{
    private readonly PlayerHost host = new();

    public void Dispose() => host.Dispose();

    // Sample dungeons 1004 and 1005 are named "1-4" and "1-5" in their dungeonName2 column.
    [Theory]
    [InlineData("1:5:0,2:1:1005", "1005")]
    [InlineData("1:5:0", null)]
    [InlineData("x:1:1,2:0:1004", "1004")]
    [InlineData("2:1,2:0:1005", "1005")]
    [InlineData("2:0:424242", null)]
    [InlineData("2:0:abc", null)]
    [InlineData("", null)]
    public void UnlockString_NamesTheFirstUsableDungeonCondition(string condition, string? dungeon)
    {
        // The name comes from the table, not from the test. For "x:1:1,2:0:1004" the unreadable
        // first condition is passed over, and the third number of the second gives dungeon 1004,
        // so the text names "1-4".
        var expected = dungeon == null ? "" : "通关" + dungeonTable.Get(int.Parse(dungeon))!.dungeonName2 + "后解锁";
        Assert.Equal(expected, FunctionUtils.GetUnLockString(condition));
    }

    [Fact]
    public void FirstData_SkipsEmptyEntries()
    {
        // The two entries ahead of it have a zero as their first or second number; either zero is
        // enough to be skipped.
        var first = new DLongDataExInt(7, 1, 2);
        Assert.Same(first, FunctionUtils.GetFisrtData(new[] { new DLongDataExInt(0, 9, 1), new DLongDataExInt(5, 0, 1), first }));
        Assert.Null(FunctionUtils.GetFisrtData(System.Array.Empty<DLongDataExInt>()));
    }

    [Fact]
    public void ItemName_OfCurrenciesAndItems_EmptyForOtherKindsAndMissingRows()
    {
        Assert.Equal(languageTable.GetString(currencyTable.Get(CurrencyType.coin)!.name),
            FunctionUtils.GetItemName(new DLongDataExInt(CurrencyType.coin, 1, CostRewardType.Currency)));
        // The same id gives a name as an Item and none as a RandomList, so the kind decides where
        // the name is looked up.
        Assert.NotEqual("", FunctionUtils.GetItemName(new DLongDataExInt(3001001, 1, CostRewardType.Item)));
        Assert.Equal("", FunctionUtils.GetItemName(new DLongDataExInt(3001001, 1, CostRewardType.RandomList)));
        Assert.Equal("", FunctionUtils.GetItemName(new DLongDataExInt(424242, 1, CostRewardType.Item)));
    }

    [Fact]
    public void SetUIGray_GreysThroughTheEffect_AndSwitchesOnlyTheObjectsOwnButton()
    {
        ShaderHelper.Init(1);
        ShaderHelper.AddShader(new Shader("zorvane/UI/ImageGray", null, null));
        var root = SceneObject.Create("cell", typeof(RectTransform));
        root.AddComponent<Image>();
        var own = root.AddComponent<Button>();
        var child = SceneObject.Create("inner", typeof(RectTransform), root.Transform).AddComponent<Button>();

        // Clearing the grey on an object that was never greyed must not add the effect.
        FunctionUtils.SetUIGray(root, false, true);
        Assert.Null(root.GetComponentInChildren<ImageGray>(true));

        FunctionUtils.SetUIGray(root, true, true);
        var gray = root.GetComponent<ImageGray>()!;
        Assert.Equal((1f, false, true), (gray.grayScaleAmount, own.interactable, child.interactable));

        // The effect component stays on the object with its amount at 0, and the button works
        // again.
        FunctionUtils.SetUIGray(root, false, true);
        Assert.Equal((0f, true), (gray.grayScaleAmount, own.interactable));

        // With the last argument false the button is left as it was, still usable although the
        // object is greyed. The single effect found afterwards shows that repeated calls reuse the
        // first one.
        FunctionUtils.SetUIGray(root, true, false);
        Assert.True(own.interactable);
        Assert.Single(root.GetComponentsInChildren<ImageGray>(true));
    }
}
