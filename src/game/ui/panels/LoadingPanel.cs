namespace Hotfix
{
    /// <summary>The plain cover of a scene change; the progress panel above it closes it.</summary>
    public class LoadingPanel : UIPanelBase
    {
        public override void Init(object[]? param) => base.Init(null);
    }
}
