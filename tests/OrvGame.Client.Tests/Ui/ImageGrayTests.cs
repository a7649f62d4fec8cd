/*
 * Checks how ImageGray swaps the materials of the graphics on its object and below it as its grey
 * and light amounts change. The constructor registers the grey shader and builds a row image with
 * a child icon, and a test then adds the component, which greys at once. From there the tests
 * change amounts or switch the component or an object off, and read the result back from the
 * images' materials. Giving back the earlier material and destroying the private copy are checked
 * along with the values.
 */
using Engine;
using Engine.Ui;
using Zorvane;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Ui;

public sealed class ImageGrayTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SceneObject root;
    private readonly Image image;
    private readonly Image child;

    public ImageGrayTests()
    {
        // The shader has to be registered before a test adds ImageGray, since the component looks
        // for it as soon as it is added.
        ShaderHelper.Init(1);
        ShaderHelper.AddShader(new Shader("zorvane/UI/ImageGray", null, null));
        root = SceneObject.Create("row", typeof(RectTransform));
        image = root.AddComponent<Image>();
        // Parented to the row, so a change on the child shows that the component reaches graphics
        // below its own object.
        child = SceneObject.Create("icon", typeof(RectTransform), root.Transform).AddComponent<Image>();
    }

    public void Dispose() => host.Dispose();

    private static float Luminosity(Material m) => m.GetFloat("_LuminosityAmount");
    private static float Light(Material m) => m.GetFloat("_LightScaleAmout");

    [Fact]
    public void TheMaterialFollowsTheAmounts_SharedAtFullGreyDefaultAtNoneAndAPrivateCopyBetween()
    {
        var gray = root.AddComponent<ImageGray>(); // greys at once
        var shared = image.material;
        Assert.Equal(("GrayMaterial", true, 1f, 1f), (shared.Name, shared.RuntimeOnly, Luminosity(shared), Light(shared)));
        Assert.Same(shared, child.material);

        // No grey at the default light needs no material at all, so both images fall back to
        // having no custom one.
        gray.grayScaleAmount = 0;
        Assert.False(image.HasCustomMaterial);
        Assert.False(child.HasCustomMaterial);

        gray.grayScaleAmount = 0.5f;
        var copy = image.material;
        Assert.Equal(("TempGrayMaterial", true, 0.5f), (copy.Name, copy.RuntimeOnly, Luminosity(copy)));
        Assert.NotSame(shared, copy);
        // A further amount between the ends changes the existing copy in place. A new material per
        // step would break the Same check and pile up copies during a fade.
        gray.grayScaleAmount = 0.7f; // the graphics already draw with the copy
        Assert.Same(copy, child.material);
        Assert.Equal(0.7f, Luminosity(copy));

        // Back at full grey the shared material returns, and the copy, which nothing draws with
        // any more, must be destroyed.
        gray.grayScaleAmount = 1;
        Assert.Same(shared, image.material);
        Assert.True(copy.IsDestroyed);
    }

    /// <summary>
    /// Grey is held to 0..1 and light to 0..10; the last two numbers of a row are the stored
    /// values.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.5f, 1f, 0.5f)]
    [InlineData(-1f, 12f, 0f, 10f)]
    [InlineData(0.25f, -2f, 0.25f, 0f)]
    public void AmountsAreClamped(float grey, float light, float storedGrey, float storedLight)
    {
        var gray = root.AddComponent<ImageGray>();
        gray.grayScaleAmount = grey;
        // In the second row grey -1 becomes 0, which takes the material away, and light 12 becomes
        // 10, which must bring one back for the reads below.
        gray.lightScaleAmount = light;
        Assert.Equal((storedGrey, storedLight), (gray.grayScaleAmount, gray.lightScaleAmount));
        Assert.Equal((storedGrey, storedLight), (Luminosity(image.material), Light(image.material)));
    }

    [Fact]
    public void BrighteningWithoutGrey_DrawsTheColoursBrighterNotGrey()
    {
        var gray = root.AddComponent<ImageGray>();
        gray.grayScaleAmount = 0;
        // Grey 0 alone would remove the material. A light amount other than 1 still needs the
        // shader, here with luminosity 0 so that the colours stay.
        gray.lightScaleAmount = 2;
        Assert.Equal((0f, 2f), (Luminosity(image.material), Light(image.material)));
    }

    [Fact]
    public void UngreyingAndDisabling_GiveEachGraphicItsOwnMaterialBack()
    {
        var own = new Material(new Shader("UI/OutlineEx", null, null));
        // Set before the component is added, so there is a custom material to remember. The row
        // image has none and must return to none.
        child.material = own;
        var gray = root.AddComponent<ImageGray>();
        Assert.Equal("GrayMaterial", child.material.Name);

        gray.grayScaleAmount = 0;
        Assert.Same(own, child.material);
        Assert.False(image.HasCustomMaterial);

        gray.grayScaleAmount = 0.5f;
        var copy = child.material;
        // Disabling must do what ungreying does, and also destroy the copy made for 0.5.
        gray.Enabled = false;
        Assert.Same(own, child.material);
        Assert.False(image.HasCustomMaterial);
        Assert.True(copy.IsDestroyed);

        gray.Enabled = true; // greys again at its amount
        Assert.Equal(("TempGrayMaterial", 0.5f), (child.material.Name, Luminosity(child.material)));
        // After a full off and on cycle the remembered material must still be the child's own one,
        // not a grey one picked up on the way.
        gray.grayScaleAmount = 0;
        Assert.Same(own, child.material);
    }

    [Fact]
    public void OnlyActiveGraphicsAreGreyed_AndAHiddenGreyedOneIsStillGivenBack()
    {
        child.SceneObject.SetActive(false);
        var gray = root.AddComponent<ImageGray>();
        Assert.False(child.HasCustomMaterial);
        Assert.True(image.HasCustomMaterial);

        child.SceneObject.SetActive(true);
        gray.grayScaleAmount = 0.5f;
        Assert.Equal("TempGrayMaterial", child.material.Name);
        // Hidden while it wears the grey copy. Ungreying must reach it although it is inactive, or
        // it would reappear grey later.
        child.SceneObject.SetActive(false);
        gray.grayScaleAmount = 0;
        Assert.False(child.HasCustomMaterial);
    }

    [Fact]
    public void WithoutTheGreyShader_GraphicsKeepTheirMaterialsAndTheMissIsLogged()
    {
        // Removes what the constructor registered, before the component looks for the shader. The
        // setters must then run without throwing and leave both images untouched.
        ShaderHelper.Clear();
        var gray = root.AddComponent<ImageGray>();
        gray.grayScaleAmount = 0.5f;
        gray.lightScaleAmount = 3;
        Assert.False(image.HasCustomMaterial);
        Assert.False(child.HasCustomMaterial);
        Assert.True(host.Log.Contains("zorvane/UI/ImageGray", LogLevel.Error));
    }
}
