/*
 * Shows the result of a run from three positional parameters and the data in BattleData.Instance.
 * Init decides between two layouts, endNode for a run that stopped before the last wave and
 * winNode for a full clear, fills the texts of the chosen one and then lists the rolled drops for
 * both. Init takes a hold under the panel's id and Release gives it back, so the two must stay
 * paired.
 */
using System.Collections.Generic;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// A won run: the chapter, the wave reached and the best wave, or a full clear, which raises the stored
    /// clearance progress. The drops rolled are listed, not credited; both buttons leave for the main scene.
    /// </summary>
    public class BattleWinResultPanel : UIPanelBase
    {
        public const string CHAPTER_FORMAT = "已通关第{0}章";
        public const string BEST_FORMAT = "最佳成绩:{0}波";
        public const string CLEARED = "已通关";

        public Button? doubleRecevieBtn;
        public Button? receiveBtn;
        public Text? title1;
        public Text? title3;
        public Text? num;
        public Text? title4;
        public SceneObject? endNode;
        public SceneObject? winNode;
        public SceneObject? itemTemp;
        public Transform? content;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            doubleRecevieBtn = GetMember<Button>("doubleReceiveBtn");
            receiveBtn = GetMember<Button>("receiveBtn");
            title1 = GetMember<Text>("title1");
            num = GetMember<Text>("num");
            title3 = GetMember<Text>("title3");
            title4 = GetMember<Text>("title4");
            itemTemp = GetMember<SceneObject>("itemTemp");
            content = GetMember<SceneObject>("content")?.Transform;
            endNode = GetMember<SceneObject>("endNode");
            winNode = GetMember<SceneObject>("winNode");
            BattlePanels.SetActive(itemTemp, false);
            behaviour?.AddClick(doubleRecevieBtn, ButtonClick, 1);
            behaviour?.AddClick(receiveBtn, ButtonClick, 2);
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            BattlePanels.Hold(uiPanelID);
            // The parameters are read by position: chapter, wave, best wave. One that is not given
            // is read as 0.
            var chapter = BattlePanels.IntParam(param, 0, 0);
            // Without a wave the run counts as ended early: only a wave given can be a full clear.
            var wave = BattlePanels.IntParam(param, 1, 0);
            var best = BattlePanels.IntParam(param, 2, 0);
            var run = BattleData.Instance;
            var dungeon = run.dungeonData;
            // With a maxWave of 20, wave 12 is an early end, while 20 or -1 is a full clear.
            // Without dungeon data the limit is 0, so a wave of 0 or more also takes the full
            // clear branch, which is why that branch checks dungeon for null again.
            var ended = wave < (dungeon?.maxWave ?? 0) && wave != -1;
            BattlePanels.SetActive(endNode, ended);
            BattlePanels.SetActive(winNode, !ended);
            if (ended)
            {
                SetText(title1, string.Format(CHAPTER_FORMAT, chapter));
                SetText(num, wave.ToString(System.Globalization.CultureInfo.InvariantCulture));
                SetText(title3, string.Format(BEST_FORMAT, best));
            }
            else
            {
                SetText(title4, CLEARED + (dungeon?.dungeonName1 ?? "") + (dungeon?.dungeonName2 ?? ""));
                if (dungeon != null)
                    run.BattleClearanceProgress = dungeon.dungeonSerial;
            }
            // This runs for both layouts, and every Init rolls afresh, so opening the panel again
            // can list different drops.
            BattleDrops.Show(this, content, itemTemp, RandomDropItem(run.dungeonId, run.dropItemNum));
        }

        public virtual List<DIntData>? RandomDropItem(int id, int count) => BattleDrops.Roll(id, count, true);

        public virtual void ButtonClick(object? _obj) => BattlePanels.ToMainScene();

        public override void Release()
        {
            base.Release();
            // The id must be the one given to Hold in Init.
            BattlePanels.Unhold(uiPanelID);
        }
    }
}
