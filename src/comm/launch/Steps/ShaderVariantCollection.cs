namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>A set of shader variants compiled ahead of first use. The engine compiles on first draw, so warming is a no-op.</summary>
    public sealed class ShaderVariantCollection
    {
        public void WarmUp() { }
    }
}
