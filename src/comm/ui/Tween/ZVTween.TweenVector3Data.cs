using System;
using System.Numerics;
using Engine;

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
}
