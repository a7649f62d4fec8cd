/// <summary>
/// How a <see cref="ZVTween"/> tween moves between its start and end; what each value writes depends on the kind
/// of tween (position, scale, rotation, opacity).
/// </summary>
public enum EaseType
{
    /// <summary>Straight from start to end, for every kind.</summary>
    easeLinear = 1,

    /// <summary>No curve: the target jumps to the end value at completion.</summary>
    easeOutElastio = 2,

    /// <summary>No curve: the target jumps to the end value at completion.</summary>
    easeSine = 3,

    /// <summary>Scale only: a pop towards the end and back, then a smaller second rise.</summary>
    easeCustom1 = 4,

    /// <summary>The same pop curve as <see cref="easeCustom1"/>.</summary>
    easeCustom2 = 5,

    /// <summary>Rotation only: a tenth of the way towards the end rotation each frame.</summary>
    slerp = 6,
}
