using System.Numerics;
using System.Runtime.Intrinsics;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Runs the regression-tree cascade on one face. Follows the model's own arithmetic
/// step for step (float shape, double similarity fit, pixel positions rounded half up)
/// so that whole-pixel landmarks agree with the model's reference implementation.
/// One instance per thread; it allocates nothing per call.
/// </summary>
public sealed class LandmarkPredictor
{
    private readonly ShapeModel _model;
    private readonly float[] _shape;
    private readonly float[] _features;
    private readonly int[] _leafOffsets;

    public LandmarkPredictor(ShapeModel model)
    {
        _model = model;
        _shape = new float[model.ShapeLength];
        _features = new float[model.FeaturesPerCascade];
        _leafOffsets = new int[model.TreesPerCascade];
    }

    public ShapeModel Model => _model;

    /// <summary>The vector width of the leaf additions (the landmarks are the same at every width).</summary>
    public KernelWidth Kernels { get; set; } = KernelWidth.Auto;

    /// <summary>
    /// Writes the landmarks in picture pixels as x0, y0, x1, y1, … into <paramref name="landmarks"/>
    /// (unrounded; round half up for whole pixels).
    /// </summary>
    public void Predict(GreyImage image, in FaceBox box, Span<float> landmarks)
    {
        var m = _model;
        var n = m.ShapeLength;
        if (landmarks.Length < n)
        {
            throw new ArgumentException($"need room for {n} values", nameof(landmarks));
        }
        var shape = _shape.AsSpan();
        m.InitialShape.CopyTo(shape);
        for (var c = 0; c < m.CascadeCount; c++)
        {
            ExtractFeatures(image, box, c);
            FindLeaves(c);
            AddLeaves();
        }
        for (var i = 0; i < n; i += 2)
        {
            var (x, y) = box.ToImage(shape[i], shape[i + 1]);
            landmarks[i] = (float)x;
            landmarks[i + 1] = (float)y;
        }
    }

    private void ExtractFeatures(GreyImage image, in FaceBox box, int cascade)
    {
        var m = _model;
        SimilarityToCurrent(out var t00, out var t01, out var t10, out var t11);
        var count = m.FeaturesPerCascade;
        var anchors = m.Anchors.AsSpan(cascade * count, count);
        var deltas = m.Deltas.AsSpan(cascade * count * 2, count * 2);
        var shape = _shape;
        var pixels = image.Pixels;
        var width = image.Width;
        var height = image.Height;
        for (var i = 0; i < count; i++)
        {
            var dx = deltas[2 * i];
            var dy = deltas[2 * i + 1];
            var a = anchors[i] * 2;
            var u = (t00 * dx + t01 * dy) + shape[a];
            var v = (t10 * dx + t11 * dy) + shape[a + 1];
            var (x, y) = box.ToImage(u, v);
            var px = (long)Math.Floor(x + 0.5);
            var py = (long)Math.Floor(y + 0.5);
            _features[i] = (ulong)px < (ulong)width && (ulong)py < (ulong)height ? pixels[py * width + px] : 0f;
        }
    }

    // Rotation and scale from the initial shape onto the current one.
    private void SimilarityToCurrent(out float t00, out float t01, out float t10, out float t11)
    {
        SimilarityFit.Fit(_model.InitialShape, _shape, out var a, out var b, out _, out _);
        t00 = (float)a;
        t01 = (float)-b;
        t10 = (float)b;
        t11 = (float)a;
    }

    // Tree walks first, so the leaf additions can be prefetched ahead: the leaves are far
    // larger than the caches and fetching them is what the cascade's time goes into.
    // Four trees walk side by side without branches: the split outcomes are unpredictable,
    // and interleaving hides the dependent loads of each walk.
    private unsafe void FindLeaves(int cascade)
    {
        var m = _model;
        var trees = m.TreesPerCascade;
        var splits = m.SplitsPerTree;
        var depth = m.TreeDepth;
        var leafSize = m.LeavesPerTree * m.ShapeLength;
        var n = m.ShapeLength;
        fixed (float* f = _features)
        fixed (ushort* first = m.SplitFirst)
        fixed (ushort* second = m.SplitSecond)
        fixed (float* thresholds = m.SplitThreshold)
        fixed (int* offsets = _leafOffsets)
        {
            var t = 0;
            for (; t + 4 <= trees; t += 4)
            {
                var tree = cascade * trees + t;
                int k0 = tree * splits, k1 = k0 + splits, k2 = k1 + splits, k3 = k2 + splits;
                int n0 = 0, n1 = 0, n2 = 0, n3 = 0;
                for (var d = 0; d < depth; d++)
                {
                    int i0 = k0 + n0, i1 = k1 + n1, i2 = k2 + n2, i3 = k3 + n3;
                    n0 = 2 * n0 + 2 - (f[first[i0]] - f[second[i0]] > thresholds[i0] ? 1 : 0);
                    n1 = 2 * n1 + 2 - (f[first[i1]] - f[second[i1]] > thresholds[i1] ? 1 : 0);
                    n2 = 2 * n2 + 2 - (f[first[i2]] - f[second[i2]] > thresholds[i2] ? 1 : 0);
                    n3 = 2 * n3 + 2 - (f[first[i3]] - f[second[i3]] > thresholds[i3] ? 1 : 0);
                }
                offsets[t] = tree * leafSize + (n0 - splits) * n;
                offsets[t + 1] = (tree + 1) * leafSize + (n1 - splits) * n;
                offsets[t + 2] = (tree + 2) * leafSize + (n2 - splits) * n;
                offsets[t + 3] = (tree + 3) * leafSize + (n3 - splits) * n;
            }
            for (; t < trees; t++)
            {
                var tree = cascade * trees + t;
                var k0 = tree * splits;
                var node = 0;
                for (var d = 0; d < depth; d++)
                {
                    var i = k0 + node;
                    node = 2 * node + 2 - (f[first[i]] - f[second[i]] > thresholds[i] ? 1 : 0);
                }
                offsets[t] = tree * leafSize + (node - splits) * n;
            }
        }
    }

    private unsafe void AddLeaves()
    {
        var n = _model.ShapeLength;
        var trees = _leafOffsets.Length;
        const int ahead = 8;
        var leaves = _model.Leaves.Pointer;
        var kernels = Kernels.Resolve();
        fixed (float* shape = _shape)
        fixed (int* offsets = _leafOffsets)
        {
            for (var t = 0; t < trees; t++)
            {
                if (t + ahead < trees && System.Runtime.Intrinsics.X86.Sse.IsSupported)
                {
                    var next = (byte*)(leaves + offsets[t + ahead]);
                    for (var b = 0; b < n * sizeof(float); b += 64)
                    {
                        System.Runtime.Intrinsics.X86.Sse.Prefetch0(next + b);
                    }
                }
                var leaf = leaves + offsets[t];
                var i = 0;
                if (kernels == KernelWidth.Bits512)
                {
                    for (; i <= n - 16; i += 16)
                    {
                        Vector512.Store(Vector512.Load(shape + i) + Vector512.Load(leaf + i), shape + i);
                    }
                }
                if (kernels >= KernelWidth.Bits256)
                {
                    for (; i <= n - 8; i += 8)
                    {
                        Vector256.Store(Vector256.Load(shape + i) + Vector256.Load(leaf + i), shape + i);
                    }
                }
                if (kernels >= KernelWidth.Bits128)
                {
                    for (; i <= n - 4; i += 4)
                    {
                        Vector128.Store(Vector128.Load(shape + i) + Vector128.Load(leaf + i), shape + i);
                    }
                }
                for (; i < n; i++)
                {
                    shape[i] += leaf[i];
                }
            }
        }
    }
}
