/*
 * Gives the camera one texture at the start, then repaints that same texture's pixels every frame
 * from the clock, so the background moves without being assigned again.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

/// <summary>A small moving test picture as a camera's background, for scenes without a camera feed.</summary>
public class TestPicture : SceneComponent
{
    private const int W = 90;
    private const int H = 160;

    public Camera3D? camera;

    private readonly Texture2D _picture = new(W, H) { Name = "test picture" };

    protected override void OnStart()
    {
        if (camera != null)
        {
            camera.Background = _picture;
        }
    }

    protected override void OnFrame()
    {
        var t = Runtime.Clock.Time;
        // The band moves 40 rows a second and wraps every 4 s: at t = 5, 200 % 160 puts it at row
        // 40, lighting rows 35 to 45.
        var band = (int)(t * 40 % H);
        var px = _picture.Pixels;
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var i = ((y * W) + x) * 4;
                var lit = Math.Abs(y - band) < 6;
                // The gradients peak at 208 and 199, so the byte casts never wrap.
                px[i] = (byte)(lit ? 250 : 30 + (x * 2));
                px[i + 1] = (byte)(lit ? 160 : 40 + y);
                px[i + 2] = (byte)(lit ? 30 : 90);
                px[i + 3] = 255;
            }
        }
        _picture.Apply();
    }
}
