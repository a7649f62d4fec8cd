using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The warning tint: a flash of the given colour that pulses every two seconds (a quick rise, a slow fall)
    /// until its time is used up, on real time. The panel stays open and hides its object between flashes;
    /// closing it stops the flash.
    /// </summary>
    public class BattleWarningPanel : UIPanelBase, IBattleWarningView
    {
        public AlphaGroup? canvasGroup;
        public Image? img;
        public float showTime;
        public bool bShow;
        public float lastTime = 2f;
        public float times;
        public AnimationCurve curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.1f, 1), new Keyframe(1, 0));

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            img = GetMember<Image>("img");
            canvasGroup = img?.GetComponent<AlphaGroup>();
            if (img != null && canvasGroup == null)
                Logman.LogError("BattleWarningPanel: \"img\" has no alpha group; the flash cannot fade");
        }

        public virtual void ShowWaring(Color _col, float _showTime)
        {
            BattlePanels.SetActive(panelObject, true);
            if (img != null)
                img.color = _col;
            times = 0;
            showTime = _showTime;
            bShow = true;
        }

        public override void Update()
        {
            if (!bShow)
                return;
            var dt = Time.UnscaledDeltaTime;
            showTime -= dt;
            times += dt;
            float alpha;
            if (times >= lastTime)
            {
                alpha = curve.Evaluate(1);
                times = 0;
            }
            else
            {
                alpha = curve.Evaluate(times / lastTime);
            }
            if (canvasGroup != null)
                canvasGroup.alpha = alpha;
            if (showTime <= 0)
            {
                bShow = false;
                BattlePanels.SetActive(panelObject, false);
            }
        }

        public override void Release()
        {
            base.Release();
            bShow = false;
            if (canvasGroup != null)
                canvasGroup.alpha = 0;
        }
    }
}
