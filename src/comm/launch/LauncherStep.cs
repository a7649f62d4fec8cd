namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>A step of the launch. <see cref="Init"/> answers true to wait; the step is then polled every frame.</summary>
    public class LauncherStep
    {
        /// <summary>False: a step that a second launch would skip. A launcher launches once, so this only marks the step.</summary>
        public virtual bool AlwaysExecute => true;

        public virtual bool UI => true;

        public virtual string Tips => string.Empty;

        public virtual long Total => -1;

        public virtual long Current => -1;

        public virtual bool Init(LaunchType type) => false;

        public virtual LauncherOperation Update(int frameCount, float unscaledDeltaTime) => LauncherOperation.NextStep;

        public virtual void Reset() { }
    }
}
