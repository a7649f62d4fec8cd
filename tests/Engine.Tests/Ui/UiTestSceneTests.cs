/*
 * Instantiates the UI test scene from its template and checks that the copy works by itself. After
 * two frames for layout, the test looks up widgets by path and checks their references and sizes,
 * then clicks the button through queued pointer input. The error log is read last, so it covers
 * the steps before it.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>The test scene's template, instantiated headless: references, layout and behaviour survive the copy.</summary>
public class UiTestSceneTests
{
    [Fact]
    public void Template_InstantiatesWorkingWidgets()
    {
        using var host = new HeadlessHost();
        UiSystem.Current.ScreenSize = new Vector2(540, 960);
        var template = UiTestScene.Read();
        var scene = EngineObject.Instantiate(template);
        host.RunFrames(2);

        var field = scene.Transform.Find("Account")!.SceneObject.GetComponent<InputField>()!;
        // The field must point at the copy's own text child, not at the template's.
        Assert.Same(scene.Transform.Find("Account/Text")!.SceneObject.GetComponent<Text>(), field.textComponent);
        Assert.Equal("player01", field.textComponent!.text);
        Assert.False(field.placeholder!.Enabled);

        var content = (RectTransform)scene.Transform.Find("Scroll View/Content")!;
        // 640 + 70 = 710, as for eight rows with seven gaps; the height comes from layout, hence
        // the frames run first.
        Assert.Equal(8 * 80 + 7 * 10, content.rect.Height, 2);
        Assert.Same(content, scene.Transform.Find("Scroll View")!.SceneObject.GetComponent<ScrollView>()!.content);

        // The copy's button has listeners of its own.
        var button = scene.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!;
        var templateButton = template.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // With a shared event, the listener added above would also sit on the template.
        Assert.NotSame(templateButton.onClick, button.onClick);
        var at = scene.GetComponent<Canvas>()!.WorldToScreen(button.Transform.Position);
        host.Input.Enqueue(new PointerMoved(at));
        // Move and press are handled in queue order within one frame; the release follows in the
        // next, completing one click.
        host.Input.Enqueue(new PointerButtonChanged(0, true));
        host.RunFrame();
        host.Input.Enqueue(new PointerButtonChanged(0, false));
        host.RunFrame();
        Assert.Equal(1, clicks);

        // The title's characters are all in the shipped faces: no missing-glyph boxes.
        var title = scene.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!;
        // Spaces are skipped, so the font is asked only about the other characters.
        Assert.All(title.text.Where(c => c != ' '), c => Assert.True(title.font!.HasCharacter(c), $"font lacks {c}"));
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }
}
