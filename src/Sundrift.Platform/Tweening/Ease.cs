/*
 * Names the curves Easing.Evaluate can apply to a tween's progress.
 */
namespace Sundrift.Platform.Tweening;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
    OutBack,
    OutBounce,
}
