using System;
using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>What the battle panels share: skill texts and icons, widget lookups, the hold on the fight, the way out.</summary>
    public static class BattlePanels
    {
        public const string LEVEL_SUFFIX = "级";

        /// <summary>A skill's level as the panels write it: "3级".</summary>
        public static string LevelText(skillTable row) => row.skillLevel.ToString(CultureInfo.InvariantCulture) + LEVEL_SUFFIX;

        /// <summary>
        /// Fills whichever of a skill's name, description, icon, level and category frame (the skill quality's)
        /// the caller has. The offer, the learned notice and the detail's own icon keep their template's frame.
        /// </summary>
        public static void FillSkill(UIPanelBase panel, skillTable row, Text? name, Text? des, Image? icon, Text? level, Image? frame = null)
        {
            if (frame != null && SkillQualityTable.Get(row.pauseUISkillDisplay) is { } quality)
                panel.SetSprite(frame, quality.icon);
            if (name != null)
                name.text = languageTable.GetString(row.skillName);
            if (des != null)
                des.text = languageTable.GetString(row.skillDescribe);
            if (icon != null)
                panel.SetSprite(icon, row.skillIcon);
            if (level != null)
                level.text = LevelText(row);
        }

        public static T? Child<T>(Transform? root, string path) where T : Component =>
            root?.Find(path)?.SceneObject.GetComponent<T>();

        /// <summary>The int a panel was opened with, or <paramref name="fallback"/> when there is none.</summary>
        public static int IntParam(object[]? param, int index, int fallback) =>
            param != null && param.Length > index && param[index] is int v ? v : fallback;

        public static void SetActive(SceneObject? obj, bool active)
        {
            if (obj != null && obj.ActiveSelf != active)
                obj.SetActive(active);
        }

        public static void SetFill(Image? image, float amount)
        {
            var value = Clamp01(amount);
            if (image != null && image.fillAmount != value)
                image.fillAmount = value;
        }

        /// <summary>0 to 1; NaN is 0.</summary>
        public static float Clamp01(float value) => value >= 1f ? 1f : value > 0f ? value : 0f;

        /// <summary>A full-screen battle panel covers the fight from its open to its release.</summary>
        public static void Hold(int panelId) => BattleData.Instance.HoldFullUI(panelId);

        public static void Unhold(int panelId) => BattleData.Instance.ReleaseFullUI(panelId);

        /// <summary>Leaves the run for the main scene: every panel closed, every hold given back.</summary>
        public static void ToMainScene()
        {
            HGameC.uiManager?.CloseAllUI();
            HGameC.sceneManager?.EnterScene(SceneID.MainScene, null);
            BattleData.Instance.bShowFullUI = false;
        }

        public static void Raise(int eventId, object? payload) => GameC.eventManager?.Call(eventId, payload);

        /// <summary>The text of a whole number, without a new string while it stays the same.</summary>
        public static void SetNumber(Text? text, ref int shown, int value)
        {
            if (text == null || (shown == value && text.text.Length > 0))
                return;
            shown = value;
            text.text = value.ToString(CultureInfo.InvariantCulture);
        }

        public static void Clear(Text? text)
        {
            if (text != null && text.text.Length > 0)
                text.text = "";
        }
    }
}
