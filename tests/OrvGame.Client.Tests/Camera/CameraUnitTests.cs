/*
 * Checks what a CameraUnit does to its camera: the culling mask it leaves there, and the command
 * buffers it attaches, times and takes off. The tests build their cameras with MakeCamera from
 * CameraFixture, fetch the CameraUnit from the camera's scene object and step the engine by hand
 * through one HeadlessHost. The buffer tests read Time.FrameCount, ExecutionCount, IsReleased and
 * forceIntoRenderTexture between those steps, so their expectations hold for exact frames.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Zorvane.Core.Runtime;
using static OrvGame.Client.Tests.Cameras.CameraFixture;
using ECameraType = Zorvane.Core.Runtime.CameraManager.ECameraType;

namespace OrvGame.Client.Tests.Cameras;

public sealed class CameraUnitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own host and frame count, and Dispose ends that host afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static readonly string[] AllNamed =
        { "UI", "UIHide", "ShowModel", "ShowModelScene", "PostProcessing", "ShowModelPostProcessing", "Ignore" };

    /// <summary>
    /// Each row gives the type, the mask before and the mask expected after; -1 has all 32 bits
    /// set. None only removes layers: Default, ShowModel and UI go in, Default and ShowModel come
    /// out. UI replaces the mask: Default goes in, UI alone comes out. A type value of 7 ends with
    /// an empty mask although it started from all bits.
    /// </summary>
    public static TheoryData<ECameraType, int, int> Masks => new()
    {
        // The main camera sees everything but the seven named layers.
        { ECameraType.Main, -1, ~Mask(AllNamed) },
        // A plain camera still sees the show-model layers.
        { ECameraType.None, -1, ~Mask("UI", "UIHide", "PostProcessing", "ShowModelPostProcessing", "Ignore") },
        { ECameraType.None, Mask("Default", "ShowModel", "UI"), Mask("Default", "ShowModel") },
        { ECameraType.UI, Mask("Default"), Mask("UI") },
        { (ECameraType)7, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void TheCullingMaskFollowsTheUnitsType(ECameraType type, int before, int after)
    {
        // The test runs no frame before it reads the mask, so the unit must have set it by the
        // time MakeCamera returns.
        var camera = MakeCamera("Cam", type, mask: before);
        Assert.Equal(after, camera.cullingMask);
    }

    /// <summary>
    /// The due frame is the current frame plus the duration: added after frame 10 with 3, the
    /// buffer is due at the end of frame 13. It is rendered in frames 11, 12 and 13, which gives
    /// the execution count of 3.
    /// </summary>
    [Fact]
    public void ATimedBufferAddedInFrame10IsTakenOffAtTheEndOfFrame13ThenItsCallbackRuns()
    {
        var camera = MakeCamera("Main", ECameraType.Main);
        var unit = camera.SceneObject.GetComponent<CameraUnit>()!;
        host.RunFrames(10);
        Assert.Equal(10, Time.FrameCount);

        var buffer = new CommandBuffer { name = "timed" };
        var calledIn = new List<int>();
        Assert.True(unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, buffer, 3, () => calledIn.Add(Time.FrameCount)));
        // Forced texture rendering goes on with the call that adds the buffer, before another
        // frame runs.
        Assert.True(camera.forceIntoRenderTexture);

        host.RunFrames(2);
        Assert.Contains(buffer, camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        Assert.Empty(calledIn);

        host.RunFrame();
        Assert.Equal(new[] { 13 }, calledIn);
        Assert.Equal(3, buffer.ExecutionCount);
        Assert.Empty(camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        Assert.True(buffer.IsReleased);
        Assert.False(camera.forceIntoRenderTexture);

        // Three more frames show that the callback does not come again once its timer is spent.
        host.RunFrames(3);
        Assert.Single(calledIn);
    }

    /// <summary>
    /// Adds its buffer from inside a frame, ahead of that frame's rendering, where the other tests
    /// add theirs between frames. That is what lets a duration of zero still get one rendering.
    /// </summary>
    private sealed class AddsInUpdate : Component
    {
        public CameraUnit Unit = null!;
        public CommandBuffer Buffer = new() { name = "one frame" };
        public int AtFrame;
        /// <summary>
        /// Starts at -1, which is no possible execution count, so a callback that never ran can be
        /// told from one that ran before any rendering (0).
        /// </summary>
        public int RenderedBeforeCallback = -1;
        public int CalledInFrame;

        protected override void Update()
        {
            if (Time.FrameCount == AtFrame)
                Unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, Buffer, 0, () =>
                {
                    RenderedBeforeCallback = Buffer.ExecutionCount;
                    CalledInFrame = Time.FrameCount;
                });
        }
    }

    [Fact]
    public void ABufferOfZeroFramesIsRenderedOnceAndTakenOffAtTheEndOfThatFrame()
    {
        var camera = MakeCamera("Main", ECameraType.Main);
        var adder = new SceneObject("adder").AddComponent<AddsInUpdate>();
        // The component is created without its unit, so Unit and AtFrame must be set before the
        // frames run.
        adder.Unit = camera.SceneObject.GetComponent<CameraUnit>()!;
        adder.AtFrame = 5;

        host.RunFrames(5);
        Assert.Equal(5, adder.CalledInFrame);
        Assert.Equal(1, adder.RenderedBeforeCallback);
        Assert.Equal(0, camera.commandBufferCount);
    }

    [Fact]
    public void OnlyTakingOffTheLastBufferSwitchesForcedTextureRenderingOff()
    {
        var camera = MakeCamera("Main", ECameraType.Main);
        var unit = camera.SceneObject.GetComponent<CameraUnit>()!;
        var a = new CommandBuffer { name = "a" };
        var b = new CommandBuffer { name = "b" };
        Assert.True(unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, a));
        Assert.True(unit.AddCommandBuffer(CameraEvent.BeforeImageEffects, b));

        // Not attached at that event, or not attached by this unit: refused, nothing changes.
        Assert.False(unit.RemoveCommandBuffer(CameraEvent.BeforeImageEffects, a));
        Assert.False(unit.RemoveCommandBuffer(CameraEvent.AfterForwardAlpha, new CommandBuffer()));

        // Buffer b is still attached at the other event, so the flag stays on after a is removed
        // and released; it goes off only with b, when the camera's count reaches 0.
        Assert.True(unit.RemoveCommandBuffer(CameraEvent.AfterForwardAlpha, a));
        Assert.True(camera.forceIntoRenderTexture);
        Assert.True(a.IsReleased);
        Assert.True(unit.RemoveCommandBuffer(CameraEvent.BeforeImageEffects, b));
        Assert.False(camera.forceIntoRenderTexture);
        Assert.Equal(0, camera.commandBufferCount);
    }

    [Fact]
    public void ATimerIsStartedOnlyForANonNegativeDurationAndOncePerBuffer()
    {
        var camera = MakeCamera("Main", ECameraType.Main);
        var unit = camera.SceneObject.GetComponent<CameraUnit>()!;
        var buffer = new CommandBuffer();

        // The answer tells whether a timer started, not whether the buffer was attached: -1 is
        // refused as negative, 2 is accepted, and 5 is refused because this buffer already has a
        // timer.
        Assert.False(unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, buffer, -1, null));
        Assert.True(unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, buffer, 2, null));
        Assert.False(unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, buffer, 5, null));
        // Attached each time even when no timer started.
        Assert.Equal(3, camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha).Length);
    }

    [Fact]
    public void AUnitWithoutACameraRefusesEveryBufferOperation()
    {
        var unit = new SceneObject("no camera").AddComponent<CameraUnit>();
        var buffer = new CommandBuffer();
        // The scene object carries no camera component, so the unit holds null and each operation
        // answers false instead of throwing.
        Assert.Null(unit.Camera);
        Assert.False(unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, buffer));
        Assert.False(unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, buffer, 1, () => { }));
        Assert.False(unit.RemoveCommandBuffer(CameraEvent.AfterForwardAlpha, buffer));
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOtherDueBuffersAreStillTakenOff()
    {
        var camera = MakeCamera("Main", ECameraType.Main);
        var unit = camera.SceneObject.GetComponent<CameraUnit>()!;
        host.RunFrames(2);
        var ran = false;
        // The throwing callback is added first, so a check that stopped at the first failure in
        // order of adding would leave ran false and a buffer on the camera.
        unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, new CommandBuffer(), 0, () => throw new InvalidOperationException("boom"));
        unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, new CommandBuffer(), 0, () => ran = true);

        host.RunFrame();
        Assert.True(ran);
        Assert.Equal(0, camera.commandBufferCount);
        Assert.True(host.Log.Contains("boom"));

        // The check goes on in later frames.
        var later = new CommandBuffer();
        // Three frames have run by now, so a duration of 1 makes this buffer due at the end of
        // frame 4, the very next one.
        unit.AddCommandBuffer(CameraEvent.AfterForwardAlpha, later, 1, null);
        host.RunFrame();
        Assert.True(later.IsReleased);
    }
}
