using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace Hotfix
{
    /// <summary>
    /// The game's battle UI object. The hp, warning and hurt panels are held once opened, but a held panel is
    /// used only while the UI manager has it open: after the panels were all closed at the end of a run, the next
    /// use takes the open one or opens it again. The offer, revive and result panels open at every call.
    /// </summary>
    public class HBattleUIUtil : BattleUIUtil
    {
        public IBattleWarningView? battleWarningPanel;
        public IBattleHpView? battleHpPanel;
        public IBattleHurtView? battleHurtPanel;

        // Ids that failed to open, logged once each.
        private readonly HashSet<int> reported = new HashSet<int>();

        public override void Init() => base.Init();

        public override void Release() => base.Release();

        public override void ShowWaring(Color _col, float _showTime) =>
            Take(UIPanelID.uiBattleWarningPanel, ref battleWarningPanel)?.ShowWaring(_col, _showTime);

        public override void CreateHp(int _id, float _hp, float _maxHp, Vector3 _scale, int _count) =>
            Take(UIPanelID.uiBattleHpPanel, ref battleHpPanel)?.CreateHp(_id, _hp, _maxHp, _scale, _count);

        public override void SetHp(int _id, float _hp, float _maxhp) => HeldHp()?.SetHp(_id, _hp, _maxhp);

        public override void SetHpSliderSpeed(int _id, float _alphaTime, float _sliderDelta) =>
            HeldHp()?.SetHpSliderSpeed(_id, _alphaTime, _sliderDelta);

        public override void SetWorldPos(int _id, Vector3 _wPos) => HeldHp()?.SetWorldPos(_id, _wPos);

        public override void AddHit(Vector3 _pos, int _value, int _hurtType, float _scale) =>
            Take(UIPanelID.uiBattleHurtPanel, ref battleHurtPanel)?.AddHit(_pos, _value, _hurtType, _scale);

        public override void OpenSKillChoosePanel(int _index) => Open(UIPanelID.uiBattleSkillChoosePanel, new object[] { _index });

        public override void OpenRevivePanel() => Open(UIPanelID.uiBattleRevivePanel, null);

        /// <summary>The fail panel reads a boxed float; anything outside 0 to 1 (or not a number) is brought into it.</summary>
        public override void OpenFailResultPanel(float _progress)
        {
            var fraction = float.IsNaN(_progress) ? 0f : Math.Clamp(_progress, 0f, 1f);
            Open(UIPanelID.uiBattleFailResultPanel, new object[] { fraction });
        }

        public override void OpenWinResultPanel(int _chapte, int _curIndex, int _bestIndex) =>
            Open(UIPanelID.uiBattleWinResultPanel, new object[] { _chapte, _curIndex, _bestIndex });

        public override void OpenRunWinResultPanel() => Open(UIPanelID.uiBattleRunWinResultPanel, null);

        private static void Open(int id, object[]? param) => HGameC.uiManager?.OpenUI(id, null, param);

        /// <summary>The held panel while it is open; else the open one of that id, or one opened now.</summary>
        private T? Take<T>(int id, ref T? held) where T : class
        {
            var ui = HGameC.uiManager;
            if (ui == null)
                return null;
            if (held != null && IsOpenAs(ui, id, held))
                return held;
            var panel = ui.IsOpen(id) ? ui.GetUIPanel(id)?.uiPanel : ui.OpenUISync(id);
            held = panel as T;
            if (held == null && reported.Add(id))
                Logman.LogError("HBattleUIUtil: panel " + id + " could not be opened" + (panel != null ? " as " + typeof(T).Name : ""));
            return held;
        }

        private IBattleHpView? HeldHp()
        {
            var ui = HGameC.uiManager;
            return battleHpPanel != null && ui != null && IsOpenAs(ui, UIPanelID.uiBattleHpPanel, battleHpPanel) ? battleHpPanel : null;
        }

        private static bool IsOpenAs(UIManager ui, int id, object held) =>
            ui.IsOpen(id) && ReferenceEquals(ui.GetUIPanel(id)?.uiPanel, held);
    }
}
