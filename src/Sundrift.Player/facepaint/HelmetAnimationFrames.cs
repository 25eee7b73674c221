using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

/// <summary>
/// The frames of the helmet mask's mouth animation, made from whatever texture the helmet
/// wears (its own, or the team's from the bundle): the helmet glows more in the team's gold
/// frame by frame, so the sequence's swing over its later frames pulses. Made again when the
/// helmet's texture is replaced, so the animation never swaps the team's art for older art.
/// </summary>
public class HelmetAnimationFrames : SceneComponent
{
    public const int FrameCount = 16;
    public const float MaxGlow = 0.55f;

    public ImageSequenceTextureArray? sequence;
    public Color glow = new(1f, 0.78f, 0.2f, 1f);

    private Material? _material;
    private Texture2D? _base;

    protected override void OnStart()
    {
        _material = Object.GetComponent<MeshRenderer>()?.Material;
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    protected override void OnDestroy() => Release();

    private void Refresh()
    {
        var current = _material?.Texture;
        if (sequence == null || current == null || current == _base || sequence.textures.Contains(current))
        {
            return;
        }
        Release();
        _base = current;
        sequence.textures = Make(current, glow);
    }

    private void Release()
    {
        if (sequence == null)
        {
            return;
        }
        foreach (var t in sequence.textures)
        {
            t.Dispose();
        }
        sequence.textures = [];
    }

    /// <summary>Frame i mixes <paramref name="glow"/> into the picture by <see cref="MaxGlow"/> · i / (frames − 1), alpha kept.</summary>
    public static Texture2D[] Make(Texture2D picture, Color glow)
    {
        var frames = new Texture2D[FrameCount];
        var src = picture.Pixels;
        ReadOnlySpan<float> target = [glow.R * 255f, glow.G * 255f, glow.B * 255f];
        for (var i = 0; i < FrameCount; i++)
        {
            var k = MaxGlow * i / (FrameCount - 1);
            var px = new byte[src.Length];
            for (var p = 0; p < src.Length; p += 4)
            {
                for (var c = 0; c < 3; c++)
                {
                    px[p + c] = (byte)MathF.Round(src[p + c] + ((target[c] - src[p + c]) * k));
                }
                px[p + 3] = src[p + 3];
            }
            frames[i] = new Texture2D(picture.Width, picture.Height, px) { Name = picture.Name + "_" + i };
        }
        return frames;
    }
}
