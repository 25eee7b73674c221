namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Least-squares rotation, scale and shift of one point set onto another (x, y pairs):
/// to ≈ [a −b; b a]·from + (tx, ty). In two dimensions the fit has a closed form, equal to
/// the general SVD solution; sums run in double as the model's reference does.
/// </summary>
public static class SimilarityFit
{
    public static void Fit(ReadOnlySpan<float> from, ReadOnlySpan<float> to, out double a, out double b, out double tx, out double ty)
    {
        var count = from.Length / 2;
        double mfx = 0, mfy = 0, mtx = 0, mty = 0;
        for (var i = 0; i < from.Length; i += 2)
        {
            mfx += from[i];
            mfy += from[i + 1];
            mtx += to[i];
            mty += to[i + 1];
        }
        mfx /= count;
        mfy /= count;
        mtx /= count;
        mty /= count;
        double sigma = 0, c00 = 0, c01 = 0, c10 = 0, c11 = 0;
        for (var i = 0; i < from.Length; i += 2)
        {
            var fx = from[i] - mfx;
            var fy = from[i + 1] - mfy;
            var dx = to[i] - mtx;
            var dy = to[i + 1] - mty;
            sigma += fx * fx + fy * fy;
            c00 += dx * fx;
            c01 += dx * fy;
            c10 += dy * fx;
            c11 += dy * fy;
        }
        var p = c00 + c11;
        var q = c10 - c01;
        var scale = sigma != 0 ? 1.0 / sigma : 1.0 / Math.Sqrt(p * p + q * q);
        a = p * scale;
        b = q * scale;
        tx = mtx - (a * mfx - b * mfy);
        ty = mty - (b * mfx + a * mfy);
    }
}
