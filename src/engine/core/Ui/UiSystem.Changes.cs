namespace Engine.Ui;

public sealed partial class UiSystem
{
    /// <summary>
    /// Counters the UI's components move on as they change, so that what was derived from them (the draw list,
    /// mask rectangles, screen meshes) is kept until they move. Only ever counted up; main thread only.
    /// </summary>
    internal static class Changes
    {
        /// <summary>Something that decides what is drawn and in which order: an object shown or hidden, a parent or
        /// sibling order changed, a graphic, canvas, alpha group, mask or raycaster switched, a sorting changed.</summary>
        public static int Structure;

        /// <summary>Some rectangle moved, was resized or turned, or the screen changed size.</summary>
        public static int Geometry;

        /// <summary>The source of the stamps rectangles take when their world placement changes.</summary>
        public static int World;

        /// <summary>Something a graphic's pixels come from changed: its mesh was marked dirty, its material, tint or an
        /// alpha group's value changed, a font atlas moved its glyphs. With <see cref="Geometry"/> and the draw list's
        /// builds, a draw that sees all three as they were draws what it drew before.</summary>
        public static int Visual;

        /// <summary>A graphic started or stopped taking pointer hits.</summary>
        public static int Hits;

        /// <summary>
        /// The structure counter and the scene graph's hierarchy version in one value: what was derived from the
        /// tree (the nearest canvas, the root canvas) is kept while it stays.
        /// </summary>
        public static long Tree => ((long)(EngineRuntime.Current?.Scenes.HierarchyVersion ?? 0) << 32) | (uint)Structure;
    }

    private LayoutPass? layout;

    /// <summary>The layout pass: what was marked changed and the layout components whose settings it watches.</summary>
    internal LayoutPass Layout => layout ??= new LayoutPass();

    /// <summary>How many layout roots the frames' layout passes rebuilt so far (a quiet frame adds none).</summary>
    public int LayoutRebuilds => layout?.Rebuilds ?? 0;
}
