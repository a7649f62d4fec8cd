/*
 * Compares the live lookups of cameras and renderers with a full walk of the objects, and checks
 * the renderer order a camera pass uses. The first test applies random hierarchy and activity
 * changes without running a frame, so the lookups must follow each change at once. The second runs
 * frames with a recording camera renderer and reads back the renderers it was handed.
 */
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Objects;

/// <summary>
/// Cameras and renderers are found from registries kept as they go live and stop: whatever happens to the hierarchy,
/// they answer what a walk of every object answers, in the same order.
/// </summary>
public sealed class LiveRegistryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // What the registries must answer: a walk of every object, kept to the live ones.
    private static List<T> Walked<T>() where T : Component => EngineObject.FindObjectsOfType<T>(includeInactive: true).Where(c => c.IsActiveAndEnabled).ToList();

    [Fact]
    public void Whatever_moves_the_registries_answer_what_a_walk_answers_in_its_order()
    {
        // The fixed seed repeats the same sequence of changes, so a failure can be reproduced.
        var random = new Random(29);
        var objects = new List<SceneObject>();
        for (var i = 0; i < 24; i++)
        {
            var obj = new SceneObject("o" + i);
            // The remainders overlap on purpose of coverage: object 9 gets a mesh renderer and a
            // camera, 12 two renderers, 17 a camera and a plain renderer. Cameras 1, 9 and 17 are
            // flagged as main, so the order decides which one wins.
            if (i % 3 == 0)
                obj.AddComponent<MeshRenderer>();
            if (i % 4 == 1)
                obj.AddComponent<Camera>().isMainCamera = i % 8 == 1;
            if (i % 5 == 2)
                obj.AddComponent<Renderer>();
            objects.Add(obj);
        }
        for (var step = 0; step < 400; step++)
        {
            var obj = objects[random.Next(objects.Count)];
            var other = objects[random.Next(objects.Count)];
            switch (random.Next(8))
            {
                // Parenting an object below its own descendant throws, so such a draw is skipped;
                // no other case matches and the step changes nothing.
                case 0 when !other.Transform.IsChildOf(obj.Transform):
                    obj.Transform.SetParent(other.Transform);
                    break;
                case 1:
                    obj.Transform.SetParent(null);
                    break;
                case 2:
                    obj.Transform.SetSiblingIndex(random.Next(4));
                    break;
                case 3:
                    obj.SetActive(!obj.ActiveSelf);
                    break;
                case 4 when obj.GetComponent<Renderer>() is { } r:
                    r.Enabled = !r.Enabled;
                    break;
                case 5 when obj.GetComponent<Camera>() is { } c:
                    c.Enabled = !c.Enabled;
                    break;
                case 6:
                    EngineObject.DontDestroyOnLoad(obj);
                    break;
                // One object leaves the list and one joins it, so its count stays at 24.
                case 7 when objects.Count > 12:
                    objects.Remove(obj);
                    EngineObject.DestroyImmediate(obj);
                    var made = new SceneObject("n" + step);
                    made.AddComponent<MeshRenderer>();
                    objects.Add(made);
                    break;
            }
            // Comparing at every fifth step lets several changes pile up between checks, 80 checks
            // in all.
            if (step % 5 != 0)
                continue;
            Assert.Equal(Walked<Renderer>(), EngineObject.FindObjectsOfType<Renderer>());
            Assert.Equal(Walked<MeshRenderer>(), EngineObject.FindObjectsOfType<MeshRenderer>());
            Assert.Equal(Walked<Camera>(), Camera.allCameras);
            // With no live main camera both sides are null, which also counts as equal.
            Assert.Equal(Walked<Camera>().FirstOrDefault(c => c.isMainCamera), Camera.main);
        }
    }

    [Fact]
    public void The_camera_pass_draws_what_each_camera_sees_in_hierarchy_order()
    {
        var recorder = new Recorder();
        RenderingSystem.Current.CameraRenderer = recorder;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var parent = new SceneObject("parent");
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        // b is attached before a, so sibling order differs from creation order and the two cannot
        // be confused.
        b.Transform.SetParent(parent.Transform);
        a.Transform.SetParent(parent.Transform);
        host.RunFrame();
        Assert.Equal(new Renderer[] { b, a }, recorder.Seen);

        a.Transform.SetAsFirstSibling();
        var c = new SceneObject("c").AddComponent<MeshRenderer>();
        c.Transform.SetParent(parent.Transform);
        // The children were a, b, c after c was appended; moving c to index 1 gives a, c, b.
        c.Transform.SetSiblingIndex(1);
        host.RunFrame();
        Assert.Equal(new Renderer[] { a, c, b }, recorder.Seen);
        Assert.Equal(2, camera.RenderCount);
    }

    private sealed class Recorder : ICameraRenderer
    {
        public List<Renderer> Seen = new();

        /// <summary>
        /// Each render replaces the list, so Seen holds just the latest one.
        /// </summary>
        public void Render(CameraRender render) => Seen = render.Renderers.ToList();
    }
}
