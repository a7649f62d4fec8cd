namespace Hotfix
{
    /// <summary>The hub screens' fixed texts and their one way of showing a tip.</summary>
    public static class HubTexts
    {
        public const string NotOpenTip = "该功能尚未开启";
        public const string PowerFullTip = "体力值已满,不能购买";
        public const string LockedTip = "通关上一关卡后解锁";
        public const string ChapterProgress = "章节进度 0 / 50";
        public const string LevelSuffix = "级";

        // Language keys of the purchase dialog.
        public const int PowerTitleKey = 221;
        public const int LeftTimesKey = 222;
        public const int NextCapKey = 224;
        public const int CoinTitleKey = 241;

        public static void ShowTip(string text) =>
            HGameC.uiManager?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { text });
    }
}
