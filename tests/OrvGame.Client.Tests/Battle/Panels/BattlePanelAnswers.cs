using System.Collections.Generic;
using Hotfix;

namespace OrvGame.Client.Tests.Battle.Panels;

/// <summary>
/// Answers the battle panels that hold the fight, as a player would: the first card of an offer, every learned
/// notice, and a revive offer with the next answer given (1 revives; 0 lets the countdown run out).
/// </summary>
internal static class BattlePanelAnswers
{
    /// <summary>Answers the offers and notices; a revive offer is let run out.</summary>
    public static void Step() => Step(new Queue<int>());

    public static void Step(Queue<int> reviveAnswers)
    {
        var ui = HGameC.uiManager;
        if (ui == null)
            return;
        if (ui.IsOpen(UIPanelID.uiBattleSkillChoosePanel) && ui.GetUIPanel(UIPanelID.uiBattleSkillChoosePanel)!.uiPanel is BattleSkillChoosePanel offer)
            offer.ChooseClick(0);
        if (ui.IsOpen(UIPanelID.uiBattleSkillLearnPanel) && ui.GetUIPanel(UIPanelID.uiBattleSkillLearnPanel)!.uiPanel is BattleSkillLearnPanel notice)
            notice.LearnClick(null);
        if (ui.IsOpen(UIPanelID.uiBattleRevivePanel) && ui.GetUIPanel(UIPanelID.uiBattleRevivePanel)!.uiPanel is BattleRevivePanel revive
            && reviveAnswers.Count > 0 && revive.countDown > BattleRevivePanel.COUNT_DOWN - 1)
        {
            if (reviveAnswers.Dequeue() == 1)
                revive.ReviveClick(null);
            else
                revive.countDown = 0.01f;
        }
    }
}
