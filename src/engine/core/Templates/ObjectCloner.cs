/*
 * Copies a scene object tree in two passes that share one Map. CopyTree first builds the objects
 * and components and records each source with its copy; only then does CopyFields fill the saved
 * fields, so a reference to something later in the tree already finds its copy. CopyValue does the
 * remapping and goes down into arrays, lists and nested values. Instantiate runs both passes, then
 * places the finished copy under the parent or in the active scene.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Copies scene object trees. References that point into the copied tree are remapped to the copy; references
/// to anything outside it (other objects, assets) are kept as they are.
/// </summary>
internal static class ObjectCloner
{
    public const string CloneSuffix = "(Clone)";

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new InvalidOperationException("cannot copy a destroyed object: " + original.Name);
        // Asking for a component copies the whole object that holds it, children included; the
        // return at the end picks out that component's counterpart.
        var sourceRoot = original switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("only scene objects and components can be instantiated", nameof(original)),
        };

        var map = new Map();
        var copy = CopyTree(sourceRoot, map);
        copy.Name = sourceRoot.Name + CloneSuffix;
        foreach (var (from, to) in map.Components)
            CopyFields(from, to, map);

        var runtime = EngineRuntime.Current;
        // With neither a parent nor a current runtime the copy stays detached, in no scene.
        if (parent != null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }
        else if (runtime != null)
        {
            copy.RootScene = runtime.Scenes.ActiveScene;
            copy.RootScene.Roots.Add(copy);
            copy.RecomputeActive();
            runtime.Scenes.RefreshTree(copy);
        }

        return original is SceneObject ? (T)(object)copy : (T)(object)map.Components[(Component)(object)original];
    }

    private static SceneObject CopyTree(SceneObject source, Map map)
    {
        var copy = SceneObject.CreateDetached(source.Name, source.Transform.GetType());
        copy.Layer = source.Layer;
        copy.SetActiveSelfRaw(source.ActiveSelf);
        map.Objects[source] = copy;
        map.Components[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            // CreateDetached has already made the transform, so creating it again here would give
            // the object a second one.
            if (c is Transform || c.IsDestroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Attach(copy);
            cc.SetEnabledRaw(c.Enabled);
            copy.AddComponentRaw(cc);
            map.Components[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            copy.Transform.AddChildRaw(childCopy.Transform);
        }
        copy.RecomputeActive();
        return copy;
    }

    private static void CopyFields(Component from, Component to, Map map)
    {
        foreach (var field in SerializedFields.Of(from.GetType()))
            field.SetValue(to, CopyValue(field.GetValue(from), map));
    }

    /// <summary>
    /// Example: a list holding a child of the copied tree and an object outside it becomes a new
    /// list holding the child's copy and the same outside object.
    /// </summary>
    internal static object? CopyValue(object? value, Map map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject so:
                return map.Objects.TryGetValue(so, out var o) ? o : so;
            case Component c:
                return map.Components.TryGetValue(c, out var cc) ? cc : c;
            case string:
                return value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    copy.Add(CopyValue(item, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType && !SerializedFields.IsNested(type))
            return value;
        if (SerializedFields.IsNested(type))
        {
            // Reflection and the item loops hand over a struct in a fresh box, so writing into it
            // leaves the source alone; a class needs a new instance, made with its parameterless
            // constructor.
            var copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
            // Structs are copied by value already; their reference fields still need remapping.
            foreach (var f in SerializedFields.Of(type))
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        return value;
    }

    internal sealed class Map
    {
        /// <summary>
        /// Keys compare by identity, so an equality that a component class defines for itself
        /// cannot merge two entries.
        /// </summary>
        public readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
    }
}
