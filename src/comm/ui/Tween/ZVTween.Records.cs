using System;
using System.Numerics;
using Engine;
using Engine.Ui;

public partial class ZVTween
{
    /// <summary>A move, scale or rotation tween (rotations as Euler degrees).</summary>
    public struct TweenVector3Data
    {
        public Transform tran;
        public Vector3 startValue;
        public Vector3 endValue;
        public Vector3 delta;
        public EaseType easeType;
        public float lastTime;
        public float delayTime;
        public float curTime;
        public Action<object?>? onComplete;
    }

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
        public float curTime;
        public Action<object?>? onComplete;
    }

    /// <summary>A delayed show or hide.</summary>
    public struct TweenActiveData
    {
        public Transform tran;
        public bool active;
        public float delayTime;
        public Action<object?>? onComplete;
    }
}
