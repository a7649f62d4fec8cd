using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The per-frame hooks a component type has of its own (an override of <see cref="Component.Update"/> and the
/// others): the scene graph lists each live component under the hooks it has, so that a frame does not call the
/// empty ones of every rectangle, image and text.
/// </summary>
internal static class FrameHooks
{
    public const int Update = 1;
    public const int LateUpdate = 2;
    public const int FixedUpdate = 4;
    public const int Gui = 8;

    private static readonly ConcurrentDictionary<Type, int> Known = new();

    /// <summary>The hooks <paramref name="type"/> overrides, as a mask of the constants above.</summary>
    public static int Of(Type type) => Known.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.Update)) ? Update : 0)
        | (Overrides(t, nameof(Component.LateUpdate)) ? LateUpdate : 0)
        | (Overrides(t, nameof(Component.FixedUpdate)) ? FixedUpdate : 0)
        | (Overrides(t, nameof(Component.OnGui)) ? Gui : 0));

    private static bool Overrides(Type type, string name)
    {
        try
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            return method == null || method.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            // A method of that name hides the hook somewhere: call it, as before.
            return true;
        }
    }
}
