/*
 * Reads UI template JSON from the repository and works out rectangles by anchor arithmetic,
 * without starting the engine. The theory finds a cell by name, takes the cell's own rectangle as
 * the parent space, and places the frame and the count inside it. It then shrinks the frame by a
 * margin and requires the count to fit in what is left.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using OrvGame.Client.Tests.Update.Version;

namespace OrvGame.Client.Tests.Ui;

/// <summary>
/// The count of a stack sits inside its cell's frame, clear of the frame's edge, in every template whose cells
/// show one; read from the committed templates' rectangles (cells of a fixed size).
/// </summary>
public sealed class CellCountPlacementTests
{
    /// <summary>
    /// Measured in the template's own units and taken off all four sides: a frame from -50 to 50
    /// leaves -44 to 44 for the count.
    /// </summary>
    private const float Clearance = 6;

    /// <summary>
    /// A null frame name means the cell has no separate frame child, so the cell's own rectangle
    /// serves as the frame.
    /// </summary>
    [Theory]
    [InlineData("Source/UI/Equipment/PackagePanel", "ItemTpl", "bg", "Value")]
    [InlineData("Source/UI/Shop/ShopPanel", "ItemTpl", "Quality", "Value")]
    [InlineData("Source/UI/Main/LevelDetailPanel", "template", "bg", "Value")]
    [InlineData("Source/UI/Battle/BattleWinResultPanel", "itemTemp", null, "Num")]
    [InlineData("Source/UI/Battle/BattleRunWInResultPanel", "itemTemp", null, "Num")]
    [InlineData("Source/UI/Comm/RewardPanel", "Template", "Quality", "Value")]
    public void A_cells_count_lies_inside_its_frame(string template, string cellName, string? frameName, string countName)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(UpdateRig.RepoRoot, "content", template + ".template")))!;
        var cell = Find(root, cellName) ?? throw new Xunit.Sdk.XunitException(cellName + " is not in " + template);
        var (cellMin, cellMax) = OwnRect(cell);
        var frame = frameName == null ? (cellMin, cellMax) : Place(Child(cell, frameName), cellMin, cellMax);
        var count = Place(Child(cell, countName), cellMin, cellMax);
        var inner = (Min: frame.Item1 + new Vector2(Clearance), Max: frame.Item2 - new Vector2(Clearance));
        // The 0.01 slack absorbs float rounding, so a count exactly on the margin passes.
        Assert.True(count.Min.X >= inner.Min.X - 0.01f && count.Min.Y >= inner.Min.Y - 0.01f
            && count.Max.X <= inner.Max.X + 0.01f && count.Max.Y <= inner.Max.Y + 0.01f,
            $"{template}: the count spans {count.Min}..{count.Max}, its frame {frame.Item1}..{frame.Item2}");
    }

    /// <summary>
    /// Searches depth first, testing a node before its children, so the first match in document
    /// order wins. A node without children ends its branch, and null means the name occurs nowhere.
    /// </summary>
    private static JsonNode? Find(JsonNode node, string name)
    {
        if ((string?)node["name"] == name)
            return node;
        foreach (var child in node["children"]?.AsArray() ?? new JsonArray())
            if (Find(child!, name) is { } found)
                return found;
        return null;
    }

    /// <summary>
    /// Looks at direct children only, because Place needs a rectangle relative to the cell. A
    /// missing name makes First throw, which fails the test.
    /// </summary>
    private static JsonNode Child(JsonNode cell, string name) =>
        cell["children"]!.AsArray().First(c => (string?)c!["name"] == name)!;

    private static (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector2 Size, Vector2 Pivot) Rect(JsonNode node)
    {
        // A field absent from the JSON takes the fallback given beside its key, such as centred
        // anchors and a size of 100 by 100.
        var f = node["components"]!.AsArray().First(c => ((string?)c!["type"])!.EndsWith("RectTransform"))!["fields"]!;
        Vector2 V(string key, Vector2 fallback) => f[key] is JsonArray a ? new((float)a[0]!, (float)a[1]!) : fallback;
        return (V("m_AnchorMin", new(0.5f)), V("m_AnchorMax", new(0.5f)), V("m_AnchoredPosition", Vector2.Zero), V("m_SizeDelta", new(100)), V("m_Pivot", new(0.5f)));
    }

    // A fixed-size cell's rectangle around its pivot.
    private static (Vector2, Vector2) OwnRect(JsonNode cell)
    {
        // With pivot 0.5 and size 100 an axis runs from -50 to 50; with pivot 0 it runs from 0 to
        // 100.
        var r = Rect(cell);
        return (-r.Pivot * r.Size, (Vector2.One - r.Pivot) * r.Size);
    }

    // A child's rectangle in its parent's space, from its anchors, position, size and pivot.
    private static (Vector2 Min, Vector2 Max) Place(JsonNode child, Vector2 parentMin, Vector2 parentMax)
    {
        // The size is added to the span between the anchors. In a parent from -50 to 50, anchors 0
        // and 1 with size -20 and pivot 0.5 give -40 to 40, while both anchors at 0.5 with size 20
        // give -10 to 10.
        var r = Rect(child);
        var size = parentMax - parentMin;
        var min = parentMin + r.AnchorMin * size + r.Position - r.Size * r.Pivot;
        var max = parentMin + r.AnchorMax * size + r.Position + r.Size * (Vector2.One - r.Pivot);
        return (min, max);
    }
}
