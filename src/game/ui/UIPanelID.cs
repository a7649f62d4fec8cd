/*
 * Turns a panel id into a new panel object by way of the id field's own name, so no hand-written
 * switch pairs ids with classes. ClassName reflects over the id fields once and keeps the
 * resulting table; GetInstance takes the name from it, looks the type up in the assembly of
 * UIPanelBase and constructs it. Renaming an id field therefore changes which class is created,
 * and a new panel needs its field, its entry in the array and a class of the matching name.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using Hotfix;

/// <summary>
/// The panel ids, one per panel class: the constant is the class name (namespace Hotfix) with the prefix "ui";
/// <c>list</c> holds all of them in catalogue order.
/// </summary>
public static class UIPanelID
{
    /// <summary>
    /// Each value must be unique: the name table is keyed by it, so of two fields sharing a number
    /// only one name would survive. Gaps are harmless, since ids are looked up and never used as
    /// indexes.
    /// </summary>
    public static readonly int uiLaunchPanel = 1;
    public static readonly int uiMainPanel = 2;
    public static readonly int uiResourceBarPanel = 3;
    public static readonly int uiChallengePanel = 4;
    public static readonly int uiLoadingPanel = 5;
    public static readonly int uiProgressBarPanel = 6;
    public static readonly int uiLevelViewPanel = 7;
    public static readonly int uiLevelDetailPanel = 8;
    public static readonly int uiCurrencyBuyPanel = 9;
    public static readonly int uiLoginPanel = 10;
    public static readonly int uiDailyPanel = 11;
    public static readonly int uiPackagePanel = 20;
    public static readonly int uiEquipmentPanel = 21;
    public static readonly int uiEquipmentDetailPanel = 22;
    public static readonly int uiEquipmentStrongPanel = 23;
    public static readonly int uiEquipmentCombPanel = 24;
    public static readonly int uiItemDetailPanel = 25;
    public static readonly int uiItemSellPanel = 26;
    public static readonly int uiAttributeDetailPanel = 27;
    public static readonly int uiEquipmentWashPanel = 28;
    public static readonly int uiTalentSecretPanel = 30;
    public static readonly int uiTalentDetailPanel = 31;
    public static readonly int uiSkillPanel = 32;
    public static readonly int uiSkillDetailPanel = 33;
    public static readonly int uiShopPanel = 40;
    public static readonly int uiShopBuyPanel = 41;
    public static readonly int uiShopRefreshPanel = 42;
    public static readonly int uiBattleMainPanel = 101;
    public static readonly int uiBattleSkillChoosePanel = 102;
    public static readonly int uiBattleFailResultPanel = 103;
    public static readonly int uiBattleRunWinResultPanel = 104;
    public static readonly int uiBattleWinResultPanel = 105;
    public static readonly int uiBattleHpPanel = 106;
    public static readonly int uiBattleWarningPanel = 107;
    public static readonly int uiBattleHurtPanel = 108;
    public static readonly int uiBattleSettingPanel = 109;
    public static readonly int uiBattleRevivePanel = 110;
    public static readonly int uiBattleSkillSelectedPanel = 111;
    public static readonly int uiBattleSkillDetailPanel = 112;
    public static readonly int uiBattleSkillLearnPanel = 113;
    public static readonly int uiCommTipPanel = 201;
    public static readonly int uiConfirmPanel = 202;
    public static readonly int uiRewardPanel = 203;

    /// <summary>
    /// Must stay below the id fields. Static initializers run in textual order, so placed above
    /// them this array would be filled with zeros.
    /// </summary>
    public static readonly int[] list =
    {
        uiLaunchPanel, uiMainPanel, uiResourceBarPanel, uiChallengePanel,
        uiLoadingPanel, uiProgressBarPanel, uiLevelViewPanel, uiLevelDetailPanel,
        uiCurrencyBuyPanel, uiLoginPanel, uiDailyPanel, uiPackagePanel,
        uiEquipmentPanel, uiEquipmentDetailPanel, uiEquipmentStrongPanel, uiEquipmentCombPanel,
        uiItemDetailPanel, uiItemSellPanel, uiAttributeDetailPanel, uiEquipmentWashPanel,
        uiTalentSecretPanel, uiTalentDetailPanel, uiSkillPanel, uiSkillDetailPanel,
        uiShopPanel, uiShopBuyPanel, uiShopRefreshPanel, uiBattleMainPanel,
        uiBattleSkillChoosePanel, uiBattleFailResultPanel, uiBattleRunWinResultPanel, uiBattleWinResultPanel,
        uiBattleHpPanel, uiBattleWarningPanel, uiBattleHurtPanel, uiBattleSettingPanel,
        uiBattleRevivePanel, uiBattleSkillSelectedPanel, uiBattleSkillDetailPanel, uiBattleSkillLearnPanel,
        uiCommTipPanel, uiConfirmPanel, uiRewardPanel,
    };

    /// <summary>
    /// Null until the first lookup, then kept for later calls.
    /// </summary>
    private static Dictionary<int, string>? classNames;

    /// <summary>The panel class name of an id ("LaunchPanel" for <see cref="uiLaunchPanel"/>), or null.</summary>
    public static string? ClassName(int uiPanelID)
    {
        if (classNames == null)
        {
            // Filled as a local and assigned to the field only when complete, so if reflection
            // throws, the field stays null and the next call builds the table again.
            var names = new Dictionary<int, string>();
            // The int test skips the array and keeps the cast valid; the prefix is then cut off,
            // so uiShopPanel = 40 is stored as 40 -> "ShopPanel".
            foreach (var field in typeof(UIPanelID).GetFields(BindingFlags.Public | BindingFlags.Static))
                if (field.FieldType == typeof(int) && field.Name.StartsWith("ui", StringComparison.Ordinal))
                    names[(int)field.GetValue(null)!] = field.Name.Substring(2);
            classNames = names;
        }
        // An id in a gap, such as 12, gives null here instead of throwing.
        return classNames.GetValueOrDefault(uiPanelID);
    }

    /// <summary>
    /// A new panel of the id's class; null (logged) for an id that is not a panel or whose class is not built.
    /// </summary>
    public static UIPanelBase? GetInstance(int uiPanelID)
    {
        var name = ClassName(uiPanelID);
        if (name == null)
        {
            Logman.LogErrorFormat("UIPanelID: {0} is not a panel id", uiPanelID);
            return null;
        }
        // Assembly.GetType returns null for an unknown name, and the match is case-sensitive.
        var type = typeof(UIPanelBase).Assembly.GetType("Hotfix." + name);
        // These tests guard the creation below: an abstract class or one without a public
        // parameterless constructor would make CreateInstance throw, and a type not derived from
        // UIPanelBase would fail the cast. The null test has to come first.
        if (type == null || type.IsAbstract || !typeof(UIPanelBase).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
        {
            Logman.LogErrorFormat("UIPanelID: panel {0} has no class Hotfix.{1} yet", uiPanelID, name);
            return null;
        }
        // Runs only the constructor. Every call gives a separate object that has no template or
        // loader until its Awake and Init are called.
        return (UIPanelBase)Activator.CreateInstance(type)!;
    }
}
