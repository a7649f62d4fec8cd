using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// Draws a skill cell the way the skill book, the skill detail and its prerequisites show one: the combo or plain
    /// background, name, level text, frame and icon, and the collection mark.
    /// </summary>
    public static class SkillCell
    {
        public const int LevelTextKey = 281;

        /// <summary>Draws the cell; answers the button of the background shown.</summary>
        public static Button? Draw(UIPanelBase panel, Transform cell, skillTable row, int level, bool collected)
        {
            var combo = row.combSKill == 1;
            var comboBg = cell.Find("JZBG");
            var plainBg = cell.Find("PTBG");
            comboBg?.SceneObject.SetActive(combo);
            plainBg?.SceneObject.SetActive(!combo);
            if (Child<Text>(cell, "Name") is { } name)
                name.text = languageTable.GetString(row.skillName);
            if (Child<Text>(cell, "Level") is { } levelText)
                levelText.text = LevelText(level);
            panel.SetSkillIcon(row.skillId, Child<Image>(cell, "Flag"), Child<Image>(cell, "Icon"));
            if (Child<Image>(cell, "Collect") is { } mark)
                mark.Enabled = collected;
            return (combo ? comboBg : plainBg)?.SceneObject.GetComponent<Button>();
        }

        /// <summary>Language text 281 with the level.</summary>
        public static string LevelText(int level) =>
            languageTable.GetStringFormat(LevelTextKey, level.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>The component of a named child; null when the child or the component is missing.</summary>
        public static T? Child<T>(Transform? parent, string path) where T : Component =>
            parent?.Find(path)?.SceneObject.GetComponent<T>();
    }
}
