using System.Text.Json.Nodes;
using static OrvGame.ArtKit.UiNode;

namespace OrvGame.ArtKit;

/// <summary>
/// What the equipment, bag and shop templates are built of alike: the root over the canvas with its cover and
/// content, the frame under its title bar, the close button in the frame's corner, the item's cell, the buttons and
/// the labels, in reference units of the 720x1280 canvas.
/// </summary>
public static class ScreenPieces
{
    public const string Ui = "Source/UIImage/UI/";
    public const string Quality = "Source/UIImage/Common/quality_1";

    /// <summary>A layout group's padding, as the templates spell it.</summary>
    public static JsonObject Padding(int left, int right, int top, int bottom) =>
        new() { ["left"] = left, ["right"] = right, ["top"] = top, ["bottom"] = bottom };

    /// <summary>
    /// A grid of a fixed column count whose rows start at the left, a full row centred in <paramref name="viewWidth"/>
    /// by the side padding, so a short last row (a lone cell) stands under the first column rather than mid-row.
    /// </summary>
    public static JsonObject GridFromTheLeft(float viewWidth, float cellW, float cellH, float gapX, float gapY, int columns, int top = 0, int bottom = 0)
    {
        int side = (int)((viewWidth - (columns * cellW + (columns - 1) * gapX)) / 2);
        return new JsonObject
        {
            ["cellSize"] = KitJson.Numbers(cellW, cellH), ["spacing"] = KitJson.Numbers(gapX, gapY), ["constraint"] = "FixedColumnCount",
            ["constraintCount"] = columns, ["childAlignment"] = "UpperLeft", ["padding"] = Padding(side, side, top, bottom),
        };
    }

    /// <summary>The root over the canvas: the cover "SafeBG" and the content "SafeArea" holding the frame (the panel base fades these two in).</summary>
    public static UiNode Root(string name, UiNode cover, UiNode frame) => Stretch(name).Add(cover, Stretch("SafeArea").Add(frame));

    /// <summary>A dialog over a dim cover: the frame with its close button, returned with the root for filling.</summary>
    public static (UiNode Root, UiNode Frame) Dialog(string name, UiNode frame, string closeImageId)
    {
        frame.Add(CloseButton(closeImageId));
        return (Root(name, Dim(), frame), frame);
    }

    /// <summary>The dim ink cover of a dialog.</summary>
    public static UiNode Dim() => Stretch("SafeBG").Image(null, color: "#1f1b1acc");

    /// <summary>A frame of the kit (panel_frame, or dialog_bg for a small dialog) with its title bar.</summary>
    public static UiNode Frame(float x, float y, float w, float h, string title, string image = "panel_frame", string? titleId = null) =>
        At("Frame", x, y, w, h).Image(Ui + image, sliced: true).Add(TitleBar(title, titleId));

    /// <summary>The title bar centred on the frame's top edge.</summary>
    public static UiNode TitleBar(string title, string? titleId = null) =>
        new UiNode("TitleBar", 0.5f, 1f, 0.5f, 1f, 0, 16, 400, 72).Image(Ui + "title_bar", sliced: true, raycast: false)
            .Add(Stretch("Title").Text(title, 36, Palette.ParchmentHex, id: titleId));

    /// <summary>The member "CloseBtn" in the frame's top-right corner.</summary>
    public static UiNode CloseButton(string imageId) =>
        new UiNode("CloseBtn", 1f, 1f, 1f, 1f, -40, -40, 64, 64).Image(Ui + "close_button", id: imageId).Button(imageId, "CloseBtn");

    /// <summary>The item's quality frame "Itembg" with its icon "ItemIcon" inside, drawn with a sample icon.</summary>
    public static UiNode ItemCell(float x, float y, float size, string sampleIcon) =>
        At("ItemCell", x, y, size + 8, size + 8).Image(Ui + "item_slot", sliced: true, raycast: false)
            .Add(At("Itembg", 0, 0, size, size).Image(Quality, sliced: true, raycast: false, id: "Itembg"))
            .Add(At("ItemIcon", 0, 0, size - 20, size - 20).Image(sampleIcon, raycast: false, id: "ItemIcon"));

    /// <summary>A cinnabar (main) or jade (second) button, the member of its name, with its label.</summary>
    public static UiNode Button(string name, float x, float y, float w, float h, string label, bool jade, int size = 28) =>
        At(name, x, y, w, h).Image(Ui + (jade ? "button_jade" : "button_normal"), sliced: true, id: name + "_img").Button(name + "_img", name)
            .Add(Stretch("Text").Text(label, size, Palette.ParchmentHex));

    public static UiNode Label(string name, float x, float y, float w, float h, string text, int size, string color, string align = "MiddleCenter", string? id = null) =>
        At(name, x, y, w, h).Text(text, size, color, align, id);
}
