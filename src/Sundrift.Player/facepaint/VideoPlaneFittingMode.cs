/// <summary>
/// Chooses whether a video plane is fitted by screen width or height.
/// </summary>
public enum VideoPlaneFittingMode
{
    FitScreenHorizontally = 0,
    FitScreenVertically = 1,
}
