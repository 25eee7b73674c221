/*
 * Applies the chosen frame rate to the runtime when the component starts, and again whenever a
 * value is assigned through the property.
 */
using Sundrift.Platform.Engine;

public class SetTargetFramerate : SceneComponent
{
    public int m_TargetFrameRate = 60;

    public int targetFrameRate
    {
        get => m_TargetFrameRate;
        set
        {
            m_TargetFrameRate = value;
            SetFrameRate();
        }
    }

    protected override void OnStart() => SetFrameRate();

    public void SetFrameRate() => Runtime.TargetFrameRate = m_TargetFrameRate;
}
