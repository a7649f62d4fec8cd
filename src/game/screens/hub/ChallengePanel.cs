using System;
using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The stage screen: the dungeon the stage map shows, with its lock, the start of a run, the chapter list,
    /// the dungeon detail and five side buttons. The dungeon follows the map's turns while the screen is open.
    /// </summary>
    public class ChallengePanel : UIPanelBase
    {
        /// <summary>The side buttons, bound to <see cref="ButtonsClick"/> with 1 to 5 in this order.</summary>
        public static readonly string[] SideButtonNames = { "Baoxiang", "Paihangban", "Qiandao", "Youjian", "Zhanling" };

        public const int SignInButton = 3;

        public Text? guankaName;
        public Button? tiaozhanBtn;
        public SceneObject? lockObj;
        public int sceneId;

        private Text? startLabel;
        private string startText = "";

        /// <summary>Whether the shown dungeon is locked: then the start button names the lock and starts nothing.</summary>
        public bool IsLocked { get; private set; }

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            guankaName = GetMember<Text>("guankaName");
            tiaozhanBtn = GetMember<Button>("tiaozhanBtn");
            lockObj = GetMember<SceneObject>("lock");
            lockObj?.SetActive(false);
            startLabel = tiaozhanBtn?.SceneObject.GetComponentInChildren<Text>(true);
            startText = startLabel?.text ?? "";
            behaviour?.AddClick(tiaozhanBtn, TiaoZhanClick);
            behaviour?.AddClick(GetMember<Button>("levelInfo"), LevelInfoClick);
            behaviour?.AddClick(GetMember<Button>("leveldetail"), LevelDetailClick);
            for (var i = 0; i < SideButtonNames.Length; i++)
                behaviour?.AddClick(GetMember<Button>(SideButtonNames[i]), ButtonsClick, i + 1);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            AddEvent(EventDefine.UI_EVENT_GUANKA_CHANGE, OnGuankaChange);
            var current = dungeonTable.GetByIndex(Math.Min(dungeonTable.Count, Progress + 1));
            if (current == null)
                Logman.LogError("stage screen: the dungeon table is empty");
            sceneId = current?.sn ?? 0;
            GuankaChange(sceneId);
            HGameC.uiManager?.OpenUI(UIPanelID.uiResourceBarPanel, null,
                new object[] { CurrencyType.power, CurrencyType.coin, CurrencyType.cash });
        }

        /// <summary>The clearance progress: the highest dungeon serial reached.</summary>
        public static int Progress => BattleData.Instance.BattleClearanceProgress;

        private void OnGuankaChange(object payload)
        {
            if (payload is int sn)
                GuankaChange(sn);
            else
                Logman.LogError("stage screen: a dungeon change without a dungeon sn: " + payload);
        }

        /// <summary>Shows dungeon sn: its name and, while it is beyond the progress, the lock.</summary>
        public virtual void GuankaChange(int sn)
        {
            sceneId = sn;
            var row = dungeonTable.Get(sn);
            if (row == null && sn != 0)
                Logman.LogError("stage screen: no dungeon " + sn);
            if (guankaName != null)
                guankaName.text = row == null ? "" : string.Format(CultureInfo.InvariantCulture, "{0} {1}", row.dungeonName1, row.dungeonName2);
            IsLocked = row != null && Progress + 1 < row.dungeonSerial;
            lockObj?.SetActive(IsLocked);
            if (startLabel != null)
                startLabel.text = IsLocked ? HubTexts.LockedTip : startText;
        }

        /// <summary>Starts a run of the shown dungeon; a locked or unknown dungeon starts nothing.</summary>
        public virtual void TiaoZhanClick(object? _)
        {
            if (dungeonTable.Get(sceneId) == null)
            {
                Logman.LogError("stage screen: no dungeon " + sceneId + " to start");
                return;
            }
            if (IsLocked)
            {
                HubTexts.ShowTip(HubTexts.LockedTip);
                return;
            }
            HGameC.uiManager?.CloseAllUI();
            HGameC.sceneManager?.EnterScene(SceneID.BattleTest, new object[] { sceneId });
        }

        public virtual void LevelInfoClick(object? _) => HGameC.uiManager?.OpenUI(UIPanelID.uiLevelViewPanel);

        public virtual void LevelDetailClick(object? _) =>
            HGameC.uiManager?.OpenUI(UIPanelID.uiLevelDetailPanel, null, new object[] { sceneId });

        /// <summary>The sign-in opens its dialog; the other side features are not open yet.</summary>
        public virtual void ButtonsClick(object? k)
        {
            if (k is SignInButton)
                HGameC.uiManager?.OpenUI(UIPanelID.uiDailyPanel);
            else
                HubTexts.ShowTip(HubTexts.NotOpenTip);
        }
    }
}
