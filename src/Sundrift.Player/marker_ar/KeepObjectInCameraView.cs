/*
 * Moves its object once at start to a position chosen by the ratio of the screen's long side to
 * its short side.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using SundriftProgram;

/// <summary>Places its object by the screen's aspect class so it stays in the camera's view on phones and tablets.</summary>
public class KeepObjectInCameraView : SceneComponent
{
    protected override void OnStart() => ChangeCameraPosition();

    public void ChangeCameraPosition()
    {
        var pair = AspectRatio.GetAspectRatio(Runtime.Screen.Width, Runtime.Screen.Height);
        // Longer over shorter makes portrait and landscape equal: 16 and 9 give about 1.78, the
        // second band. Ratios between the bands, such as 1.5, leave the position unchanged.
        var r = MathF.Max(pair.X, pair.Y) / MathF.Min(pair.X, pair.Y);
        var p = Transform.Position;
        if ((double)r >= 2.16 && r <= 2.5f)
        {
            Transform.Position = new Vector3(1f, p.Y, -45f);
        }
        else if (r > 1.76f && r <= 1.8f)
        {
            Transform.Position = new Vector3(0.5f, p.Y, -54f);
        }
        else if (r >= 1.9f && r <= 2.1f)
        {
            Transform.Position = new Vector3(p.X, p.Y, -46.5f);
        }
        else if (r >= 1.2f && r <= 1.4f)
        {
            Transform.Position = new Vector3(p.X, 15f, -77.5f);
        }
    }
}
