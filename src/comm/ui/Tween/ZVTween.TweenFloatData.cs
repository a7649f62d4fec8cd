/*
 * Carries one fade from DoAlpha to StepAlphas, which advances a copy and stores it back.
 */
using System;
using Engine;
using Engine.Ui;

public partial class ZVTween
{
    /// <summary>An opacity tween on the target's alpha group.</summary>
    public struct TweenFloatData
    {
        public Transform tran;
        public AlphaGroup canvasGroup;
        public float startValue;
        public float endValue;
        public float delta;
        public EaseType easeType;
        public float lastTime;
        public float delayTime;
        /// <summary>
        /// Grows only once delayTime has run out; past lastTime, endValue is written.
        /// </summary>
        public float curTime;
        public Action<object?>? onComplete;
    }
}
