using Engine.Ui;
using Zorvane;

namespace Hotfix
{
    /// <summary>
    /// The hub's bottom bar of five tabs. Exactly one tab screen is open while the bar is; it opens on the stage
    /// screen, and the tabs not chosen are greyed.
    /// </summary>
    public class MainPanel : UIPanelBase
    {
        /// <summary>The buttons of tabs 1 to 5, in tab order.</summary>
        public static readonly string[] TabButtonNames = { "mijiBtn", "zhaoshiBtn", "tiaozhanBtn", "zhuangbeiBtn", "shangdianBtn" };

        public const int StageTab = 3;

        public Button? zhaoshiBtn;
        public Button? mijiBtn;
        public Button? tiaozhanBtn;
        public Button? zhuangbeiBtn;
        public Button? shangdianBtn;
        public int selectTabIndex = -1;
        public ImageGray?[] imgGrays = new ImageGray?[TabButtonNames.Length];
        public int[] TabsPanelIds = new int[TabButtonNames.Length];

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            mijiBtn = GetMember<Button>("mijiBtn");
            zhaoshiBtn = GetMember<Button>("zhaoshiBtn");
            tiaozhanBtn = GetMember<Button>("tiaozhanBtn");
            zhuangbeiBtn = GetMember<Button>("zhuangbeiBtn");
            shangdianBtn = GetMember<Button>("shangdianBtn");
            var buttons = new[] { mijiBtn, zhaoshiBtn, tiaozhanBtn, zhuangbeiBtn, shangdianBtn };
            for (var i = 0; i < buttons.Length; i++)
            {
                behaviour?.AddClick(buttons[i], TabsClick, i + 1);
                imgGrays[i] = buttons[i]?.SceneObject.GetComponentInChildren<ImageGray>(true);
            }
            TabsPanelIds = new[]
            {
                UIPanelID.uiTalentSecretPanel, UIPanelID.uiSkillPanel, UIPanelID.uiChallengePanel,
                UIPanelID.uiEquipmentPanel, UIPanelID.uiShopPanel,
            };
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            selectTabIndex = StageTab;
            SetTabs();
        }

        /// <summary>Opens the chosen tab's screen and greys every other tab.</summary>
        public virtual void SetTabs()
        {
            HGameC.uiManager?.OpenUI(TabsPanelIds[selectTabIndex - 1]);
            for (var i = 0; i < imgGrays.Length; i++)
                if (imgGrays[i] is { } gray)
                    gray.grayScaleAmount = i + 1 == selectTabIndex ? ImageGray.Normal : ImageGray.Gray;
        }

        /// <summary>Swaps the open tab screen for tab k's; the chosen tab again changes nothing.</summary>
        public virtual void TabsClick(object? k)
        {
            if (k is not int tab || tab < 1 || tab > TabsPanelIds.Length || tab == selectTabIndex)
                return;
            if (selectTabIndex >= 1 && selectTabIndex <= TabsPanelIds.Length)
                HGameC.uiManager?.CloseUI(TabsPanelIds[selectTabIndex - 1]);
            selectTabIndex = tab;
            SetTabs();
        }
    }
}
