using Engine;

namespace Hotfix
{
    /// <summary>One panel id's record: made at its first open, then moved between the open and the cache tables.</summary>
    public class UIPanelData
    {
        public int uiPanelID;
        public SceneObject? panelObject;
        public UIPanelBase uiPanel = null!;
    }
}
