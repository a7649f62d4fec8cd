/*
 * Runs a countdown on unscaled time and raises one revive event carrying 1 or 0 before closing.
 * Init restarts the timer and takes the hold on the fight; Update and ReviveClick both end in
 * Answer, and Release gives the hold back.
 */
using System;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The revive offer: ten seconds of real time. The button answers 1, the end of the countdown 0; exactly one
    /// answer per opening, since both close the panel.
    /// </summary>
    public class BattleRevivePanel : UIPanelBase
    {
        public const float COUNT_DOWN = 10f;

        public Text? countDownText;
        public float countDown = COUNT_DOWN;

        private bool answered;
        /// <summary>
        /// The number last written to the text; -1 matches no countdown value, so the first write
        /// goes through.
        /// </summary>
        private int shownSeconds = -1;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            countDownText = GetMember<Text>("cd");
            behaviour?.AddClick(GetMember<Button>("reviveBtn"), ReviveClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            countDown = COUNT_DOWN;
            answered = false;
            BattlePanels.Hold(uiPanelID);
            BattlePanels.SetNumber(countDownText, ref shownSeconds, (int)COUNT_DOWN);
        }

        public override void Update()
        {
            if (answered)
                return;
            countDown -= Time.UnscaledDeltaTime;
            // Rounding up keeps 1 on screen until the time is gone: 9.2 shows 10, 0.3 shows 1. Max
            // turns a long last frame, say -1.5, into 0.
            BattlePanels.SetNumber(countDownText, ref shownSeconds, Math.Max(0, (int)MathF.Ceiling(countDown)));
            if (countDown <= 0)
                Answer(0);
        }

        public virtual void ReviveClick(object? _obj) => Answer(1);

        private void Answer(int revive)
        {
            if (answered)
                return;
            // Set before the event is raised, so a handler that leads back here cannot answer
            // twice.
            answered = true;
            BattlePanels.Raise(EventDefine.SCENE_EVENT__BATTLE_REVIVE, revive);
            Close();
        }

        public override void Release()
        {
            base.Release();
            BattlePanels.Unhold(uiPanelID);
        }
    }
}
