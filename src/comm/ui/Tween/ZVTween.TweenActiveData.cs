/*
 * Carries one pending show or hide from DoActive to StepActives, which applies it.
 */
using System;
using Engine;

public partial class ZVTween
{
    /// <summary>A delayed show or hide.</summary>
    public struct TweenActiveData
    {
        public Transform tran;
        public bool active;
        public float delayTime;
        public Action<object?>? onComplete;
    }
}
