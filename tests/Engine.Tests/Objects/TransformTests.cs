/*
 * Checks transform parenting, child lookup, sibling order and the conversion between Euler angles
 * and rotations. The transform tests need a headless host for their scene objects, while the angle
 * folding tests call a static method and need none. Near compares positions with a small
 * tolerance, since rotation and scaling leave rounding errors.
 */
using System.Numerics;

namespace Engine.Tests.Objects;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void SetParentKeepsOrKeepsNotTheWorldPlacement()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);

        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(1, 1, 0);
        a.SetParent(parent, worldPositionStays: true);
        // The parent is moved, turned and scaled, so an unchanged world position means the local
        // one was recomputed.
        Near(new Vector3(1, 1, 0), a.Position);

        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(1, 0, 0);
        b.SetParent(parent, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), b.LocalPosition);
        // Local (1, 0, 0) doubled is (2, 0, 0), turned 90 degrees about Z is (0, 2, 0), and moved
        // by the parent is (10, 2, 0).
        Near(new Vector3(10, 2, 0), b.Position);
        Near(new Vector3(2, 2, 2), b.LossyScale);

        b.SetParent(null);
        // Without a parent, local and world position are the same, so the world placement was kept
        // by default.
        Near(new Vector3(10, 2, 0), b.LocalPosition);
        Assert.Contains(b.SceneObject, host.Runtime.Scenes.ActiveScene.GetRootObjects());
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 270)]
    [InlineData(0, 180, 0)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var t = new SceneObject("e").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        var again = EulerAngles.ToQuaternion(back);
        // Different angle triples can describe one rotation, so rotations are compared. The
        // absolute value is needed because a quaternion and its negation turn alike.
        Assert.True(MathF.Abs(Quaternion.Dot(again, t.LocalRotation)) > 0.9999f, $"{back} is not the same rotation");
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.999f));
    }

    [Fact]
    public void FindWalksChildNamesAndSiblingOrderMoves()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        a.SetParent(root);
        b.SetParent(root);
        c.SetParent(a);

        Assert.Same(c, root.Find("a/c"));
        Assert.Null(root.Find("a/x"));
        Assert.Equal("root/a/c", c.HierarchyPath);

        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, root.Children);
        // c lies below root, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(c));
    }
}

public sealed class EulerWrapTests
{
    [Theory]
    [InlineData(-0f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(720f, 0f)]
    [InlineData(359.9999f, 0f)]
    [InlineData(-360f, 0f)]
    public void AnglesFoldIntoZeroTo360(float input, float expected)
    {
        var wrapped = EulerAngles.Wrap(input);
        Assert.Equal(expected, wrapped);
        // Equality treats -0 and 0 as the same, so the sign needs its own check.
        Assert.False(float.IsNegative(wrapped));
    }
}
