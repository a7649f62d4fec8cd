/*
 * Checks how CameraManager keeps one camera per type and what it answers when an entry is missing,
 * replaced or destroyed. Cameras enter through MakeCamera, whose CameraUnit registers them, or
 * through direct RegistCamera calls when a test needs an entry that no unit will clean up. Main
 * has a fallback, the engine's main camera, while UI has none. The logged errors are part of the
 * expected behaviour, so the tests compare their exact texts. The last tests cover the frustum
 * planes cached per frame.
 */
using Engine;
using Zorvane.Core.Runtime;
using static OrvGame.Client.Tests.Cameras.CameraFixture;
using ECameraType = Zorvane.Core.Runtime.CameraManager.ECameraType;

namespace OrvGame.Client.Tests.Cameras;

public sealed class CameraManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static CameraManager Manager => CameraManager.Instance;

    /// <summary>
    /// Holds everything logged as an error since the test began or the log was last cleared, so
    /// later assertions in a test see the earlier errors too.
    /// </summary>
    private string[] Errors() => host.Log.Messages(LogLevel.Error).ToArray();

    [Fact]
    public void ASecondUiCameraReplacesTheFirstWithAnError_TheSameCameraAgainIsSilent()
    {
        var first = MakeCamera("UICamera", ECameraType.UI);
        Assert.Same(first, Manager.UI);

        // The unit has registered this camera already; repeating it is no conflict and logs
        // nothing.
        Manager.RegistCamera(ECameraType.UI, first);
        Assert.Empty(Errors());

        var second = MakeCamera("UICamera2", ECameraType.UI);
        // The error reports the conflict but does not prevent it: the later camera wins.
        Assert.Equal(new[] { "UI camera already regist" }, Errors());
        Assert.Same(second, Manager.UI);
    }

    [Fact]
    public void UnregisteringAnotherCameraKeepsTheRegistration_TheRightOneDropsIt()
    {
        var ui = MakeCamera("UICamera", ECameraType.UI);
        var other = MakeCamera("Stray");

        // The stray camera was made without a unit and never registered. The error names the
        // camera passed in, and the registered one stays.
        Manager.UnRegistCamera(ECameraType.UI, other);
        Assert.Equal(new[] { "Stray camera already unregist" }, Errors());
        Assert.Same(ui, Manager.UI);

        // Null is ignored without an error, so the count below stays at the one entry from the
        // stray camera.
        Manager.UnRegistCamera(ECameraType.UI, null);
        Manager.UnRegistCamera(ECameraType.UI, ui);
        Assert.Null(Manager.UI);
        Assert.Single(Errors());
    }

    [Fact]
    public void MainWithNothingRegisteredAndNoEngineMainCameraIsNullWithAnError()
    {
        // Reading the property is what logs the error, so code that asks for Main without a camera
        // leaves an entry.
        Assert.Null(Manager.Main);
        Assert.Equal(new[] { "Camera.main is null!" }, Errors());
    }

    [Fact]
    public void MainFallsBackToTheEngineMainCamera_AndReplacesAStaleRegistration()
    {
        var tagged = MakeCamera("Tagged", isMain: true);
        Assert.Same(tagged, Manager.Main);

        // A registration replaces the fallback silently: it did not come from a unit.
        var registered = MakeCamera("Registered", ECameraType.Main);
        Assert.Same(registered, Manager.Main);
        Assert.Empty(Errors());

        // Destroyed with its scene but without its unit's say: the entry is stale.
        EngineObject.DestroyImmediate(registered.SceneObject.GetComponent<CameraUnit>());
        // Destroying the unit also removed its registration, so the camera is registered again by
        // hand; now no unit is left to unregister it.
        Manager.RegistCamera(ECameraType.Main, registered);
        EngineObject.DestroyImmediate(registered.SceneObject);
        // The destroyed entry is noticed when Main is read: it is logged, dropped and replaced by
        // the fallback.
        Assert.Same(tagged, Manager.Main);
        Assert.Equal(new[] { "Main camera already destroy!" }, Errors());

        // The fallback's own death is no error: it was never registered by anyone.
        EngineObject.DestroyImmediate(tagged.SceneObject);
        // Clears the error about the destroyed registration, so the next check sees only what
        // reading Main logs.
        host.Log.Clear();
        Assert.Null(Manager.Main);
        Assert.Equal(new[] { "Camera.main is null!" }, Errors());
    }

    [Fact]
    public void RegisteringOverADestroyedCameraLogsIt_NullRegistersNothing()
    {
        // Made without a unit and registered by hand, so destroying it leaves its entry in place.
        var old = MakeCamera("Old");
        Manager.RegistCamera(ECameraType.UI, old);
        EngineObject.DestroyImmediate(old.SceneObject);

        var fresh = MakeCamera("Fresh");
        Manager.RegistCamera(ECameraType.UI, fresh);
        // Replacing a destroyed camera logs a different text from replacing a living one, which
        // gives "UI camera already regist".
        Assert.Equal(new[] { "Regist camera is null" }, Errors());
        Assert.Same(fresh, Manager.UI);

        // Passing null does not clear the entry; removing a camera takes UnRegistCamera.
        Manager.RegistCamera(ECameraType.UI, null);
        Assert.Same(fresh, Manager.UI);
    }

    [Fact]
    public void AUnitRegistersItsCameraWhenMadeAndUnregistersWhenDestroyed()
    {
        var ui = MakeCamera("UICamera", ECameraType.UI);
        // A unit of type None claims no role, and destroying it must not log an error about a
        // camera that was not registered.
        var none = MakeCamera("Plain", ECameraType.None);
        Assert.Same(ui, Manager.UI);

        EngineObject.DestroyImmediate(none.SceneObject.GetComponent<CameraUnit>());
        EngineObject.DestroyImmediate(ui.SceneObject.GetComponent<CameraUnit>());
        Assert.Null(Manager.UI);
        Assert.Empty(Errors());

        // Going with its scene, the camera is still there when its unit unregisters it: no stale entry is left.
        var tagged = MakeCamera("Tagged", isMain: true);
        var main = MakeCamera("Main", ECameraType.Main);
        Assert.Same(main, Manager.Main);
        // Destroying the whole object must let the unit unregister while its camera still exists;
        // otherwise reading Main would log "Main camera already destroy!".
        EngineObject.DestroyImmediate(main.SceneObject);
        Assert.Same(tagged, Manager.Main);
        Assert.Empty(Errors());
    }

    [Fact]
    public void FrustumPlanesAreComputedOncePerFrameUnlessForced()
    {
        var main = MakeCamera("Main", ECameraType.Main);
        main.orthographic = false;
        host.RunFrame();

        var planes = Manager.GetMainCameraFrustumPlanes(false);
        Assert.Equal(6, planes.Length);
        main.Transform.Position = new System.Numerics.Vector3(0, 0, 100);
        // The camera has moved, but within the same frame the unforced call still answers with the
        // earlier planes.
        Assert.Equal(planes, Manager.GetMainCameraFrustumPlanes(false));

        var moved = Manager.GetMainCameraFrustumPlanes(true);
        // The forced call must also leave the array handed out earlier untouched; if both were one
        // array, the two values would be equal.
        Assert.NotEqual(planes[4], moved[4]);

        host.RunFrame();
        main.Transform.Position = System.Numerics.Vector3.Zero;
        // The camera moves back after the frame has run, so the planes are computed at the first
        // request in a frame and not when it begins.
        Assert.Equal(planes[4], Manager.GetMainCameraFrustumPlanes(false)[4]);
    }

    [Fact]
    public void FrustumPlanesWithoutAnyMainCameraDoNotThrow()
    {
        // Even a forced request without a camera returns an array of six, so callers can index it
        // without a null check.
        var planes = Manager.GetMainCameraFrustumPlanes(true);
        Assert.Equal(6, planes.Length);
    }
}
