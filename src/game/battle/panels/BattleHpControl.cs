using System;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// One unit's bar: the red fill shows the health at once; the gray trail first fades a little, then slides to
    /// it (down after damage; after healing the red grows up to the gray). Stepped with real time.
    /// </summary>
    public class BattleHpControl
    {
        public const int IDLE = 0;
        public const int FADING = 1;
        public const int SLIDING = 2;

        public Image? redImg;
        public Image? grayImg;
        public AlphaGroup? grayCanvasGraup;
        public float maxHp;
        public float curHp;
        public float realProgress;
        public float showProgress;
        public int changeStep;
        public float alphaTime = 0.5f;
        public float minAlpha = 0.8f;
        public float sliderTime = 5f;
        public float minSliderStep = 0.04f;

        public virtual void Init(Image? _redImg, Image? _grayImg, float _hp, float _maxHp)
        {
            redImg = _redImg;
            grayImg = _grayImg;
            maxHp = _maxHp;
            curHp = _hp;
            realProgress = showProgress = Fraction(_hp);
            BattlePanels.SetFill(redImg, realProgress);
            BattlePanels.SetFill(grayImg, realProgress);
            grayCanvasGraup = grayImg?.GetComponent<AlphaGroup>();
            changeStep = IDLE;
            if (grayCanvasGraup != null)
                grayCanvasGraup.alpha = 1f;
        }

        /// <summary>A maximum of 0 or less keeps the one the bar has. Forced: both fills at once, no animation.</summary>
        public virtual void SetHp(float _hp, float _maxHp, bool _force)
        {
            if (_maxHp > 0)
                maxHp = _maxHp;
            if (_force)
            {
                curHp = _hp;
                realProgress = showProgress = Fraction(_hp);
                BattlePanels.SetFill(redImg, realProgress);
                BattlePanels.SetFill(grayImg, realProgress);
                return;
            }
            var hp = Math.Min(_hp, maxHp);
            realProgress = Fraction(hp);
            BattlePanels.SetFill(hp >= curHp ? grayImg : redImg, realProgress);
            curHp = hp;
            changeStep = FADING;
            if (grayCanvasGraup != null)
                grayCanvasGraup.alpha = 1f;
        }

        public virtual void SetHpSliderSpeed(float _alphaTime, float _sliderDelta)
        {
            alphaTime = _alphaTime;
            sliderTime = _sliderDelta;
        }

        /// <summary>The per-frame step, with the real frame time.</summary>
        public virtual void Update(float deltaTime)
        {
            if (changeStep == FADING)
            {
                var alpha = grayCanvasGraup != null ? grayCanvasGraup.alpha - deltaTime * alphaTime : minAlpha;
                if (grayCanvasGraup != null)
                    grayCanvasGraup.alpha = alpha;
                if (alpha <= minAlpha)
                    changeStep = SLIDING;
                return;
            }
            if (changeStep != SLIDING)
                return;
            if (showProgress == realProgress)
            {
                changeStep = IDLE;
                return;
            }
            var distance = Math.Abs(realProgress - showProgress);
            var rising = realProgress > showProgress;
            if (distance <= 1.5f * minSliderStep)
            {
                showProgress = realProgress;
                BattlePanels.SetFill(redImg, showProgress);
                BattlePanels.SetFill(grayImg, showProgress);
                return;
            }
            var step = Slide(distance, deltaTime, sliderTime, minSliderStep);
            showProgress += rising ? step : -step;
            BattlePanels.SetFill(rising ? redImg : grayImg, showProgress);
        }

        /// <summary>How far a trail moves in a frame: proportional to the distance, at least the minimum, never past the target.</summary>
        public static float Slide(float distance, float deltaTime, float speed, float minStep) =>
            Math.Min(Math.Max(distance * deltaTime * speed, minStep), distance);

        private float Fraction(float hp) => maxHp > 0 ? BattlePanels.Clamp01(hp / maxHp) : 0f;
    }
}
