namespace Hotfix
{
    /// <summary>
    /// The older stage world's start level: entering and leaving as any level does. Not live: nothing in the client
    /// makes it.
    /// </summary>
    public class GStartLevel : GLevel
    {
        public override void EnterLevel() => base.EnterLevel();

        public override void ExitLevel() => base.ExitLevel();
    }
}
