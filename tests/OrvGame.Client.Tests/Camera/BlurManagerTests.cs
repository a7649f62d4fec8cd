/*
 * Checks BlurManager.Blur, which attaches a command buffer to a camera, returns the render texture
 * that the buffer will fill, and calls back once a frame has rendered it. The tests register
 * cameras through MakeCamera, call Blur, and then run a frame so that the buffer executes. The
 * copy belongs to the manager: it lives until a later blur has replaced it or the manager is
 * destroyed. RenderTexture.TemporaryCount shows whether a texture was kept too long.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;
using static OrvGame.Client.Tests.Cameras.CameraFixture;
using ECameraType = Zorvane.Core.Runtime.CameraManager.ECameraType;

namespace OrvGame.Client.Tests.Cameras;

public sealed class BlurManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public BlurManagerTests()
    {
        // The shader is registered under the name that the blur material is later checked against,
        // before any test asks for a blur.
        ShaderHelper.Init(1);
        ShaderHelper.AddShader(new Shader(BlurManager.mShaderName, null, null));
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ABlurCopiesTheScreenThroughTheBlurPassesAndAnswersWhenRendered()
    {
        var main = MakeCamera("Main", ECameraType.Main);
        host.RunFrames(2);
        var calls = 0;

        // The returned copy has its size and format at once, but its content only after the next
        // rendered frame, which is what the callback reports.
        var copy = BlurManager.Instance!.Blur(1, 2, false, () => calls++)!;
        Assert.Equal((360, 640, 16), (copy.width, copy.height, copy.depth));
        Assert.Equal(RenderTextureFormat.ARGB32, copy.format);
        Assert.Equal("Blur RT " + copy.InstanceId, copy.Name);

        var buffer = Assert.Single(main.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        Assert.Equal("Blur", buffer.name);
        var temp = BlurManager.mBlurTempTexId;
        // Each command is reduced to a word, so the list shows order and count together: two
        // rounds make four blur passes between the copy and the temporary texture. A command with
        // wrong values turns into "unexpected" plus its text and shows up in the failure.
        Assert.Equal(new[] { "get", "copy", "blur", "blur", "blur", "blur", "release" }, buffer.Commands.Select(c => c switch
        {
            CommandBuffer.GetTemporaryCommand g when g is { NameId: var id, Width: 360, Height: 640, DepthBuffer: 0, Filter: FilterMode.Bilinear } && id == temp => "get",
            CommandBuffer.BlitCommand { Pass: 0 } b when b.Source.Builtin == BuiltinRenderTextureType.CameraTarget && b.Destination.Texture == copy => "copy",
            CommandBuffer.BlitCommand { Pass: 1 } b when (b.Source.Texture == copy && b.Destination.NameId == temp) || (b.Source.NameId == temp && b.Destination.Texture == copy) => "blur",
            CommandBuffer.ReleaseTemporaryCommand r when r.NameId == temp => "release",
            _ => "unexpected " + c,
        }));
        // Index 1 is the "copy" blit of the list above, after the request for the temporary
        // texture.
        var material = ((CommandBuffer.BlitCommand)buffer.Commands[1]).Material!;
        Assert.Equal(BlurManager.mShaderName, material.Shader!.Name);
        // The texel size is one divided by the size of the copy, 360 by 640.
        Assert.Equal(new Vector4(1f / 360, 1f / 640, 0, 0), material.GetVector("_MainTex_TexelSize"));

        host.RunFrame();
        // One frame runs the buffer once, answers the caller, takes the buffer off the camera and
        // ends the forced render texture. The copy survives, since the caller still has to show
        // it.
        Assert.Equal(1, calls);
        Assert.Equal(1, buffer.ExecutionCount);
        Assert.Empty(main.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        Assert.False(main.forceIntoRenderTexture);
        Assert.False(copy.IsDestroyed);

        // Further frames must not answer again.
        host.RunFrames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheUiCameraIsBlurredWhenTheUiIsIncluded_TheNextBlurFreesTheLastCopy()
    {
        // A main camera is present as well, so finding the buffer on the UI camera proves that the
        // third argument made the choice.
        MakeCamera("Main", ECameraType.Main);
        var ui = MakeCamera("UICamera", ECameraType.UI);
        host.RunFrame();

        var first = BlurManager.Instance!.Blur(0, 1, true, null)!;
        Assert.Single(ui.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        host.RunFrame();

        var second = BlurManager.Instance!.Blur(0, 1, true, null)!;
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        // Only the second copy remains; a count of 2 would mean that replaced copies pile up with
        // every blur.
        Assert.Equal(1, RenderTexture.TemporaryCount);
    }

    [Fact]
    public void TwoBlursBeforeEitherIsRenderedEachAnswerTheirOwnCaller()
    {
        MakeCamera("Main", ECameraType.Main);
        host.RunFrame();
        var answered = new List<string>();

        // Both calls fall between two frames, so two buffers and two callbacks are pending at
        // once, and the second must not overwrite the first.
        var first = BlurManager.Instance!.Blur(2, 1, false, () => answered.Add("first"))!;
        var second = BlurManager.Instance!.Blur(2, 1, false, () => answered.Add("second"))!;
        // The first buffer still writes into its copy until it has been rendered.
        Assert.False(first.IsDestroyed);

        host.RunFrame();
        // After the shared frame the answers come in the order of the calls, and only now can the
        // older copy be freed.
        Assert.Equal(new[] { "first", "second" }, answered);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, RenderTexture.TemporaryCount);
    }

    [Fact]
    public void WithoutTheCameraItNeedsABlurAnswersNullAndTakesNothing()
    {
        MakeCamera("Main", ECameraType.Main);
        // This camera carries the main flag but has no unit, so neither it nor the registered main
        // camera may stand in for the missing UI camera.
        new SceneObject("Tagged").AddComponent<Camera>().isMainCamera = true;

        Assert.Null(BlurManager.Instance!.Blur(1, 1, true, () => throw new InvalidOperationException("never")));
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("UI"));
        // The failure leaves no texture behind, which matters because a null result gives the
        // caller nothing to release.
        Assert.Equal(0, RenderTexture.TemporaryCount);
    }

    [Fact]
    public void DestroyingTheManagerFreesItsCopy()
    {
        MakeCamera("Main", ECameraType.Main);
        host.RunFrame();
        var copy = BlurManager.Instance!.Blur(1, 1, false, null)!;
        host.RunFrame();

        // The blur has been rendered and no newer one follows, so the manager's own destruction is
        // the only thing left to free the copy.
        EngineObject.DestroyImmediate(BlurManager.Instance!.SceneObject);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, RenderTexture.TemporaryCount);
    }
}
