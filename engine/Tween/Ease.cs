namespace Kelvo.Engine;

/// <summary>Ease curves of a <see cref="TweenHandle"/>: how progress over time maps to progress of the value.</summary>
public enum Ease
{
    Linear = 0,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,

    /// <summary>Pulls back a little before moving (overshoots below the start).</summary>
    InBack,

    /// <summary>Overshoots the end a little before settling: a popup's bounce.</summary>
    OutBack,
    InOutBack,
}
