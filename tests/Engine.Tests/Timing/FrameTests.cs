/*
 * Drives a headless runtime frame by frame and checks what a frame does to the clock, fixed steps,
 * posted callbacks and input state. The tests act through host and then read the static Time and
 * Input classes. xUnit builds a new instance of the class for each test, so each test gets its own
 * host and Dispose ends it afterwards. Queued input and posted work show no effect until the next
 * frame runs.
 */
namespace Engine.Tests.Timing;

public sealed class FrameTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TimeScaleZeroStopsScaledTimeButNotUnscaled()
    {
        // The first frame has no delta, so two frames add up to a single delta of 1/60 s.
        host.RunFrames(2);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(1f / 60f, Time.DeltaTime, 4);

        Time.TimeScale = 0;
        host.RunFrames(3);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 4);
        // Scaled time keeps the 1/60 s gathered before the scale became zero. Unscaled time counts
        // five frames less the first, so 4/60 s.
        Assert.Equal(1f / 60f, Time.TimeSinceStart, 4);
        Assert.Equal(4f / 60f, Time.UnscaledTime, 4);
    }

    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        host.FrameStep = 0.05;
        host.RunFrames(5); // the first frame has no delta: 4 frames of 0.05 s at a 0.02 s step
        // 4 x 0.05 s is 0.20 s of scaled time, and 0.20 / 0.02 gives 10 steps.
        Assert.Equal(10, counter.Steps);
    }

    [Fact]
    public void PostedCallbacksRunOnTheMainThreadInTheNextFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        var worker = new Thread(() => host.Runtime.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Join guarantees that the callback has been posted, so the null below shows that Post
        // queued it and did not run it on the worker.
        worker.Join();
        Assert.Null(ranOn);
        host.RunFrame();
        Assert.Equal(mainThread, ranOn);
        Assert.True(host.Runtime.Dispatcher.IsMainThread);
    }

    [Fact]
    public void InputEdgesLastOneFrame()
    {
        host.Input.Enqueue(new KeyChanged(Key.Enter, true));
        host.Input.Enqueue(new TextTyped("ab"));
        host.Input.Enqueue(new TextTyped("中"));
        host.RunFrame();
        Assert.True(Input.GetKeyDown(Key.Enter));
        // Text records of one frame are joined in the order they were queued.
        Assert.Equal("ab中", Input.TypedText);

        host.RunFrame();
        Assert.False(Input.GetKeyDown(Key.Enter));
        Assert.True(Input.GetKey(Key.Enter));
        Assert.Equal("", Input.TypedText);

        host.Input.Enqueue(new KeyChanged(Key.Enter, false));
        host.RunFrame();
        Assert.True(Input.GetKeyUp(Key.Enter));
        Assert.False(Input.GetKey(Key.Enter));
    }

    [Fact]
    public void OneFramesRecords_AreFoldedInOrder_APressAndReleaseAreBothSeen()
    {
        var input = host.Input;
        input.Enqueue(new PointerButtonChanged(0, true));
        input.Enqueue(new PointerButtonChanged(0, false));
        input.Enqueue(new KeyChanged(Key.A, true));
        input.Enqueue(new KeyChanged(Key.A, false));
        input.Enqueue(new KeyChanged(Key.A, true));
        // Not changes: a key that is not held does not repeat or come up; a button up while up.
        input.Enqueue(new KeyRepeated(Key.B));
        input.Enqueue(new KeyChanged(Key.B, false));
        input.Enqueue(new PointerButtonChanged(0, false));
        host.RunFrame();

        Assert.True(Input.GetPointerButtonDown(0) && Input.GetPointerButtonUp(0));
        Assert.False(Input.GetPointerButton(0));
        // A went down, up and down again: both edges are set and the key ends the frame held.
        Assert.True(Input.GetKeyDown(Key.A) && Input.GetKeyUp(Key.A) && Input.GetKey(Key.A));
        Assert.False(Input.GetKeyUp(Key.B));
        // Eight records were queued; the three that changed nothing are left out.
        Assert.Equal(new InputRecord[]
        {
            new PointerButtonChanged(0, true), new PointerButtonChanged(0, false),
            new KeyChanged(Key.A, true), new KeyChanged(Key.A, false), new KeyChanged(Key.A, true),
        }, host.Input.FrameRecords);

        // The next frame starts with nothing pressed or released; the held key repeats.
        input.Enqueue(new KeyRepeated(Key.A));
        host.RunFrame();
        Assert.False(Input.GetPointerButtonDown(0) || Input.GetPointerButtonUp(0) || Input.GetKeyDown(Key.A));
        // The repeat is kept as a record although it sets no new down edge.
        Assert.Equal(new InputRecord[] { new KeyRepeated(Key.A) }, host.Input.FrameRecords);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;

        protected internal override void FixedUpdate() => Steps++;
    }
}
