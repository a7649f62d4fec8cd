using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// One skill cell or skill button: the skill shown (-1 for a cell never filled, 0 for one emptied) and its
    /// widgets. The HUD's buttons use the cooldown fill and text; list cells use the level and the name.
    /// </summary>
    public class SkillButtonData
    {
        public int id = -1;
        public SceneObject? cellObject;
        public Image? Icon;
        public Image? cd;
        public Text? cdText;
        public Text? level;
        public Text? name;
    }
}
