/*
 * Checks a slider from both sides: values set in code must move the fill and handle and notify
 * listeners, and a pointer pressed or dragged along the bar must set the value. Both tests use a
 * 400-wide bar, so a fraction of the value range is the same fraction of 400 units.
 */
using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixture;

namespace Engine.Tests.Ui;

public class SliderTests
{
    [Fact]
    public void Value_IsClamped_AndDrivesFillAndHandle()
    {
        using var ui = new UiFixture();
        var bar = ui.Rect("progressSlider", size: V(400, 30));
        var fill = ui.Rect("Fill", bar, V(0, 0), V(1, 1), size: Vector2.Zero);
        fill.SceneObject.AddComponent<Image>();
        var handle = ui.Rect("handle", bar, size: V(30, 30));
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = 0.25f;
        Assert.Equal(100, fill.rect.Width, 3);
        // The bar runs from -200 to 200, so a quarter of the way along is -200 + 100.
        Assert.Equal(-100, handle.LocalPosition.X, 3);
        slider.value = 3;
        Assert.Equal(1, slider.value);
        slider.value = 1;
        slider.SetValueWithoutNotify(0);
        // Setting 3 reports the clamped 1. Setting 1 again changes nothing and
        // SetValueWithoutNotify stays silent, so neither adds an entry.
        Assert.Equal(new[] { 0.25f, 1f }, seen);

        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.value = 3.6f;
        Assert.Equal(4, slider.value);
        Assert.Equal(0.4f, slider.normalizedValue, 4);
    }

    [Fact]
    public void PressingAlongTheBar_SetsTheValue()
    {
        using var ui = new UiFixture();
        var bar = ui.Add<Image>("Slider", size: V(400, 40));
        var area = ui.Rect("Fill Area", bar.Transform, V(0, 0), V(1, 1), size: Vector2.Zero);
        var fill = ui.Rect("Fill", area, V(0, 0), V(1, 1), size: Vector2.Zero);
        var slider = bar.AddComponent<Slider>();
        slider.fillRect = fill;
        ui.Frame();
        var centre = ui.ScreenOf((RectTransform)bar.Transform);
        ui.MoveTo(centre + V(100, 0));
        ui.Press();
        Assert.Equal(0.75f, slider.value, 3);
        // The pointer is still held, so this move drags the value: 200 - 150 = 50 units from the
        // left, and 50 / 400 = 0.125.
        ui.MoveTo(centre - V(150, 0));
        ui.Release();
        Assert.Equal(0.125f, slider.value, 3);
    }
}
