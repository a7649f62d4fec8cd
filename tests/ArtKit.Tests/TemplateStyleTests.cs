/*
 * Builds one sample tree of UI nodes, writes it in the compact and the full style, and loads both
 * through the engine's TemplateSerializer. Writing the loaded objects out again gives texts that
 * can be compared whole, and single components are then checked against what the sample asked for.
 */
using System.Text;
using Engine;
using Engine.Ui;

namespace OrvGame.ArtKit.Tests;

/// <summary>
/// The two spellings of the screens' templates: the compact one leaves out what the engine's loader takes as its
/// default, so both must load into the same objects, and only the spelling may differ.
/// </summary>
public class TemplateStyleTests
{
    private const string Chinese = "名字";

    /// <summary>
    /// The children of Frame differ in which settings they give and which they leave out, and the
    /// test finds them by name, so a renamed node must be renamed there too.
    /// </summary>
    private static UiNode Sample() => UiNode.Stretch("Panel")
        .Add(UiNode.At("Frame", 0, 10, 300, 200).Id("frame").Image("Source/UIImage/UI/panel_frame", sliced: true)
            .Add(UiNode.Stretch("Cover", 2, 4, 6, 8).Image(null, color: "#1f1b1acc", raycast: false))
            .Add(UiNode.Anchored("Bar", 0, 1, 4, -4, 100, 20, 0, 1).Image(null, fill: 0.25f, fillOrigin: 1, raycast: false, id: "bar"))
            .Add(UiNode.At("Label", 0, 0, 120, 30).Text(Chinese, 24, "#1f1b1a", "MiddleLeft", id: "label"))
            .Add(UiNode.At("Btn", 0, -60, 200, 72).Image(null, id: "btn_img").Button("btn_img", "btn"))
            .Add(UiNode.At("Plain", 40, 0, 10, 10).Button())
            .Add(UiNode.Stretch("Mask").Comp("Engine.Ui.RectMask").Inactive())
            .Add(UiNode.At("Small", 0, 0, 10, 10).Scaled(0.9f)));

    private static string Text(TemplateStyle style) => Encoding.UTF8.GetString(Sample().ToFile("Source/UI/Test/Sample.template", style).Bytes);

    [Fact]
    public void BothStyles_LoadTheSameObjects_AndOnlyTheirSpellingDiffers()
    {
        using var host = new HeadlessHost();
        var compact = TemplateSerializer.Read(Text(TemplateStyle.Compact), "compact.template");
        var full = TemplateSerializer.Read(Text(TemplateStyle.Full), "full.template");
        // One writer for both removes the difference in spelling, so a value wrongly left out of
        // the compact text shows up here.
        Assert.Equal(TemplateSerializer.Write(full), TemplateSerializer.Write(compact));
        Assert.NotEqual(Text(TemplateStyle.Full), Text(TemplateStyle.Compact));

        // What was built is what loads: the defaults the compact spelling leaves out are the loader's.
        var frame = compact.Transform.Find("Frame")!;
        Assert.True(frame.SceneObject.GetComponent<Image>()!.raycastTarget);
        Assert.False(frame.Find("Cover")!.SceneObject.GetComponent<Image>()!.raycastTarget);
        var bar = frame.Find("Bar")!.SceneObject.GetComponent<Image>()!;
        // The sample gives only a fill amount and origin; the Filled type has to follow from them.
        Assert.Equal((Image.Type.Filled, 0.25f, 1), (bar.type, bar.fillAmount, bar.fillOrigin));
        var button = frame.Find("Btn")!.SceneObject;
        // Same compares references: the id "btn_img" must lead to the very Image on this node, not
        // to an equal one.
        Assert.Same(button.GetComponent<Image>(), button.GetComponent<Button>()!.targetGraphic);
        Assert.False(frame.Find("Mask")!.SceneObject.ActiveSelf);
        Assert.Equal(Chinese, frame.Find("Label")!.SceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void TheFullStyle_EscapesChineseText_TheCompactOneKeepsItReadable()
    {
        // The doubled backslashes look for the literal escapes, U+540D and U+5B57 being the two
        // characters of the label.
        Assert.Contains("\\u540D\\u5B57", Text(TemplateStyle.Full));
        Assert.Contains(Chinese, Text(TemplateStyle.Compact));
    }
}
