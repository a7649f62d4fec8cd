/*
 * Rolls the run's drops, lists them under content and turns the background until a button click
 * leaves for the main scene. Init takes the hold on the fight and fills the list, Update moves the
 * angle kept in eulerAngles, and Release gives the hold back.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>The second win screen: the drops over a background turning clockwise at 10 degrees a second of real time.</summary>
    public class BattleRunWinResultPanel : UIPanelBase
    {
        public const float TURN_DEGREES_PER_SECOND = 10f;

        public SceneObject? itemTemp;
        public Transform? content;
        public Transform? bgImg;
        /// <summary>
        /// The running angle, seeded from the image in Awake. Init does not reset it, so a second
        /// Init turns on from the last angle.
        /// </summary>
        public Vector3 eulerAngles;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            itemTemp = GetMember<SceneObject>("itemTemp");
            content = GetMember<SceneObject>("content")?.Transform;
            bgImg = GetMember<Image>("bgImg")?.Transform;
            if (bgImg != null)
                eulerAngles = bgImg.LocalEulerAngles;
            BattlePanels.SetActive(itemTemp, false);
            behaviour?.AddClick(GetMember<Button>("doubleReceiveBtn"), ButtonClick, 1);
            behaviour?.AddClick(GetMember<Button>("receiveBtn"), ButtonClick, 2);
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            BattlePanels.Hold(uiPanelID);
            var run = BattleData.Instance;
            // The roll happens here, so a second Init on the same run asks for new drops.
            BattleDrops.Show(this, content, itemTemp, RandomDropItem(run.dungeonId, run.dropItemNum));
        }

        public virtual List<DIntData>? RandomDropItem(int id, int count) => BattleDrops.Roll(id, count, false);

        public override void Update()
        {
            if (bgImg == null)
                return;
            // Lowering Z turns clockwise: a frame of 0.5 s takes off 5 degrees, whatever the time
            // scale.
            eulerAngles.Z -= TURN_DEGREES_PER_SECOND * Time.UnscaledDeltaTime;
            bgImg.LocalEulerAngles = eulerAngles;
        }

        public virtual void ButtonClick(object? _obj) => BattlePanels.ToMainScene();

        public override void Release()
        {
            base.Release();
            BattlePanels.Unhold(uiPanelID);
        }
    }
}
