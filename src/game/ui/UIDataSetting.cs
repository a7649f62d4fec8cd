/*
 * Turns one fixed list of panels into two separate lookups keyed by panel id. Init fills the
 * first, a static dictionary of UIParam entries, through SetupData and Register, after offering
 * the UI manager a creator for each panel. DefaultRow serves the second, a set of uiPanelTable
 * rows built on first request, so it works even if Init has never run. Both take their template
 * paths from the same Path helper, so a changed entry in the list reaches both.
 */
using System.Collections.Generic;
using Engine;

namespace Hotfix
{
    /// <summary>
    /// The catalogue as code once built it: the template, layer and full-screen flag of 32 panels. The live
    /// catalogue is the uiPanelTable data; these rows are its defaults, which the UI manager falls back on for an
    /// id the data has no row for (the tables did not load, say), so the dialogs that repair them still open.
    /// </summary>
    public class UIDataSetting
    {
        public class UIParam
        {
            public int uiPanelID;
            public string resPath = "";
            public int layer;
            public bool isSync;
            public bool fullScreen;
        }

        /// <summary>
        /// Static, so instances share it; it stays empty until SetupData or Register runs.
        /// </summary>
        public static Dictionary<int, UIParam> uiDataSettingDic = new Dictionary<int, UIParam>();

        /// <summary>
        /// An id registered again replaces its earlier entry. The two flags are adjacent bools,
        /// fullScreen before isSync, so swapping them at a call still compiles.
        /// </summary>
        public static void Register(int uiPanelID, string resPath, int layer, bool fullScreen, bool isSync)
        {
            uiDataSettingDic[uiPanelID] = new UIParam { uiPanelID = uiPanelID, resPath = resPath, layer = layer, isSync = isSync, fullScreen = fullScreen };
        }

        public void Init()
        {
            // Without a UI manager this step returns early, and SetupData still fills the
            // dictionary.
            AddPreFnCreater();
            SetupData();
        }

        /// <summary>Offers the manager one creator per panel; the manager takes none.</summary>
        public virtual void AddPreFnCreater()
        {
            var manager = HGameC.uiManager;
            if (manager == null)
                return;
            foreach (var (id, _, _, _) in Rows)
            {
                var panelId = id;
                manager.AddFnCreater(panelId, () =>
                {
                    // When invoked, this puts a new panel object under the id, replacing one
                    // already there; GetUIPanelData then reuses it instead of creating its own. An
                    // id without a class leaves the dictionary unchanged.
                    if (UIPanelID.GetInstance(panelId) is { } panel)
                        manager.uiPanelsInstance[panelId] = panel;
                });
            }
        }

        public virtual void SetupData()
        {
            foreach (var (id, group, layer, fullScreen) in Rows)
                Register(id, Path(group, id), layer, fullScreen, false);
        }

        private static Dictionary<int, uiPanelTable>? defaultRows;

        /// <summary>The default catalogue row of a panel id (no opening animation), or null for an id without one.</summary>
        public static uiPanelTable? DefaultRow(int uiPanelID)
        {
            // Built once and kept, so callers get the same row object each time: a field changed
            // on it stays changed for later lookups.
            defaultRows ??= MakeDefaultRows();
            return defaultRows.GetValueOrDefault(uiPanelID);
        }

        private static Dictionary<int, uiPanelTable> MakeDefaultRows()
        {
            var rows = new Dictionary<int, uiPanelTable>();
            // An id without a class name gets "" here rather than null.
            foreach (var (id, group, layer, fullScreen) in Rows)
                rows[id] = new uiPanelTable { uiPanelID = id, uiClassName = UIPanelID.ClassName(id) ?? "", resPath = Path(group, id), layer = layer, fullScreen = fullScreen };
            return rows;
        }

        private static string Path(string group, int id)
        {
            var name = id == UIPanelID.uiBattleRunWinResultPanel ? "BattleRunWInResultPanel" : UIPanelID.ClassName(id);
            return "Source/UI/" + group + "/" + name + BundleFormat.TemplateExtension;
        }

        /// <summary>
        /// Ids must be unique, since a later duplicate overwrites the earlier one in both lookups.
        /// Layers run from 1 to 6; the manager puts a panel with another number directly under the
        /// UI root, unsorted. The first panel on layer 5 gets canvas order 5 * 1000 + 50 * 0 =
        /// 5000, the second 5050.
        /// </summary>
        private static readonly (int Id, string Group, int Layer, bool FullScreen)[] Rows =
        {
            (UIPanelID.uiLaunchPanel, "Launch", 6, false),
            (UIPanelID.uiMainPanel, "Main", 3, false),
            (UIPanelID.uiResourceBarPanel, "Main", 4, false),
            (UIPanelID.uiChallengePanel, "Main", 3, false),
            (UIPanelID.uiLevelViewPanel, "Main", 4, false),
            (UIPanelID.uiLevelDetailPanel, "Main", 4, false),
            (UIPanelID.uiLoadingPanel, "Loading", 6, false),
            (UIPanelID.uiProgressBarPanel, "Loading", 6, false),
            (UIPanelID.uiPackagePanel, "Equipment", 3, false),
            (UIPanelID.uiEquipmentPanel, "Equipment", 2, false),
            (UIPanelID.uiEquipmentDetailPanel, "Equipment", 4, false),
            (UIPanelID.uiEquipmentStrongPanel, "Equipment", 4, false),
            (UIPanelID.uiItemDetailPanel, "Equipment", 4, false),
            (UIPanelID.uiEquipmentCombPanel, "Equipment", 4, false),
            (UIPanelID.uiItemSellPanel, "Equipment", 4, false),
            (UIPanelID.uiAttributeDetailPanel, "Equipment", 4, false),
            (UIPanelID.uiShopPanel, "Shop", 4, false),
            (UIPanelID.uiBattleMainPanel, "Battle", 3, false),
            (UIPanelID.uiBattleSkillChoosePanel, "Battle", 4, true),
            (UIPanelID.uiBattleFailResultPanel, "Battle", 4, true),
            (UIPanelID.uiBattleRunWinResultPanel, "Battle", 4, true),
            (UIPanelID.uiBattleWinResultPanel, "Battle", 4, true),
            (UIPanelID.uiBattleHpPanel, "Battle", 3, false),
            (UIPanelID.uiBattleWarningPanel, "Battle", 5, false),
            (UIPanelID.uiBattleHurtPanel, "Battle", 4, false),
            (UIPanelID.uiBattleSettingPanel, "Battle", 4, true),
            (UIPanelID.uiBattleRevivePanel, "Battle", 4, true),
            (UIPanelID.uiBattleSkillSelectedPanel, "Battle", 4, true),
            (UIPanelID.uiBattleSkillDetailPanel, "Battle", 4, true),
            (UIPanelID.uiBattleSkillLearnPanel, "Battle", 4, true),
            (UIPanelID.uiCommTipPanel, "Comm", 5, false),
            (UIPanelID.uiConfirmPanel, "Comm", 5, false),
        };
    }
}
