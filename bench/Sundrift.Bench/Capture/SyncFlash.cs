using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Bench;

/// <summary>
/// Turns the camera picture white while the microphone is taking in a beep, so the file's
/// picture and sound can be lined up: the beeps of the microphone file repeat every
/// <see cref="Period"/> seconds and last <see cref="Beep"/> seconds.
/// </summary>
internal sealed class SyncFlash : SceneComponent
{
    public const double Period = 2.0;
    public const double Beep = 0.1;

    private readonly Texture2D _picture = Texture2D.Solid(16, 16, Color.Black);
    private bool _white;

    public Camera3D? Camera { get; set; }

    protected override void OnStart() => Camera!.Background = _picture;

    protected override void OnFrame()
    {
        var mic = Runtime.Media.Microphone;
        var white = mic.IsRecording && mic.GetPosition() % (int)(Period * 44100) < (int)(Beep * 44100);
        if (white == _white)
        {
            return;
        }
        _white = white;
        var v = white ? (byte)255 : (byte)0;
        for (var i = 0; i < _picture.Pixels.Length; i += 4)
        {
            _picture.Pixels[i] = _picture.Pixels[i + 1] = _picture.Pixels[i + 2] = v;
        }
        _picture.Apply();
    }
}
