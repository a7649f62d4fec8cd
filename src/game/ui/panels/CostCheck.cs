namespace Hotfix
{
    /// <summary>
    /// The check a paid action makes before it sends: whether the role can pay the costs, and when it cannot, the
    /// shortage tip on the tip panel. Every screen that shows the shortage tip reads its text here.
    /// </summary>
    public static class CostCheck
    {
        public const string SHORT_TIP = "消耗材料不足";

        /// <summary>True, with the shortage tip shown, when the role cannot pay the costs.</summary>
        public static bool Short(DLongDataExInt[]? costs)
        {
            if ((HGameC.player?.CheckCostItemValue(costs) ?? 1) < 1)
                return false;
            HGameC.uiManager?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { SHORT_TIP });
            return true;
        }
    }
}
