/*
 * Loads a landmark regression model from bytes and holds it ready for lookup by computed index.
 * Parse reads the sections in stream order: version, initial shape, forests, anchors, offsets. The
 * first entry of each kind sets the size that the later ones must match, because the flat arrays
 * rely on equal strides. The constructor then checks the lengths and indices across sections,
 * which can only be done once everything is read. The finished model owns the leaf buffer and
 * releases it in Dispose.
 */
namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The cascade of regression forests, flattened into contiguous arrays so inference walks
/// plain memory. Shapes are x0, y0, x1, y1, … in box-relative coordinates.
/// </summary>
public sealed class ShapeModel : IDisposable
{
    /// <summary>
    /// The largest count of cascades, trees, splits or leaves that Parse asks the reader to accept.
    /// </summary>
    private const int _maxCount = 1 << 20;

    /// <summary>
    /// Keeps the given arrays without copying them, so a caller must not change them after these
    /// checks. cascadeCount must not be zero, since it is used as a divisor.
    /// </summary>
    public ShapeModel(
        int cascadeCount, int treesPerCascade, int treeDepth, float[] initialShape,
        ushort[] splitFirst, ushort[] splitSecond, float[] splitThreshold, HugePageBuffer leaves,
        ushort[] anchors, float[] deltas)
    {
        CascadeCount = cascadeCount;
        TreesPerCascade = treesPerCascade;
        TreeDepth = treeDepth;
        InitialShape = initialShape;
        SplitFirst = splitFirst;
        SplitSecond = splitSecond;
        SplitThreshold = splitThreshold;
        Leaves = leaves;
        Anchors = anchors;
        Deltas = deltas;
        FeaturesPerCascade = anchors.Length / cascadeCount;
        var trees = cascadeCount * treesPerCascade;
        // The sizes follow from the depth: depth 4 means 15 splits and 16 leaves per tree.
        // Multiplying FeaturesPerCascade back catches a remainder: 4005 anchors over 10 cascades
        // give 400 each, and 4000 does not match. The leaf product is computed as long because it
        // can outgrow an int.
        if (initialShape.Length % 2 != 0 || splitFirst.Length != trees * SplitsPerTree || splitSecond.Length != splitFirst.Length
            || splitThreshold.Length != splitFirst.Length || leaves.Length != (long)trees * LeavesPerTree * ShapeLength
            || anchors.Length != FeaturesPerCascade * cascadeCount || deltas.Length != anchors.Length * 2)
        {
            throw new ShapeModelFormatException("shape model: inconsistent array sizes");
        }
        // An anchor is an index into the shape's points: with 136 values there are 68 landmarks,
        // so 67 is the highest allowed.
        foreach (var a in anchors)
        {
            if (a >= LandmarkCount)
            {
                throw new ShapeModelFormatException($"shape model: anchor {a} is not a landmark (0..{LandmarkCount - 1})");
            }
        }
        // Split indices are relative to their own cascade, so the bound is the feature count per
        // cascade and not the total.
        for (var i = 0; i < splitFirst.Length; i++)
        {
            if (splitFirst[i] >= FeaturesPerCascade || splitSecond[i] >= FeaturesPerCascade)
            {
                throw new ShapeModelFormatException($"shape model: split {i} reads a feature pixel beyond the {FeaturesPerCascade} of its cascade");
            }
        }
    }

    public int LandmarkCount => InitialShape.Length / 2;

    public int ShapeLength => InitialShape.Length;

    public int CascadeCount { get; }

    public int TreesPerCascade { get; }

    public int TreeDepth { get; }

    public int SplitsPerTree => (1 << TreeDepth) - 1;

    public int LeavesPerTree => 1 << TreeDepth;

    public int FeaturesPerCascade { get; }

    public float[] InitialShape { get; }

    /// <summary>Per tree, per split node: the two feature indices and the threshold.</summary>
    public ushort[] SplitFirst { get; }

    public ushort[] SplitSecond { get; }

    public float[] SplitThreshold { get; }

    /// <summary>Per tree, per leaf: a whole shape increment (learning rate included).</summary>
    public HugePageBuffer Leaves { get; }

    /// <summary>Per cascade, per feature pixel: the landmark it hangs from and its offset (x, y).</summary>
    public ushort[] Anchors { get; }

    /// <summary>
    /// The offset of feature i in cascade c starts at (c * FeaturesPerCascade + i) * 2: with 400
    /// features, c = 1 and i = 3 give 806.
    /// </summary>
    public float[] Deltas { get; }

    /// <summary>
    /// The leaf buffer must not be used after this; the other arrays are ordinary managed memory.
    /// </summary>
    public void Dispose() => Leaves.Dispose();

    /// <summary>Parses the serialised model; refuses anything cut short or inconsistent.</summary>
    public static ShapeModel Parse(byte[] data)
    {
        var r = new ShapeModelReader(data);
        // The position is noted before each read so that an error can name the byte where the bad
        // field starts.
        var at = r.Position;
        r.Expect(1, r.ReadInt64(), "as the model version", at);

        at = r.Position;
        var rows = r.ReadInt64();
        var cols = r.ReadInt64();
        // Sizes may be stored as a negative pair: -136 x -1 becomes 136 x 1. A single negative
        // size is left alone and fails the next check.
        if (rows < 0 && cols < 0)
        {
            rows = -rows;
            cols = -cols;
        }
        // The upper limit is 131070 values, or 65535 landmarks, which keeps landmark numbers
        // within a ushort.
        if (cols != 1 || rows <= 0 || rows % 2 != 0 || rows > 2 * ushort.MaxValue)
        {
            throw new ShapeModelFormatException($"shape model: the initial shape at byte {at} is {rows} x {cols}, not a column of x, y pairs");
        }
        var initial = new float[rows];
        for (var i = 0; i < rows; i++)
        {
            initial[i] = r.ReadSingle();
        }

        at = r.Position;
        var cascades = r.ReadCount(_maxCount);
        if (cascades == 0)
        {
            throw new ShapeModelFormatException($"shape model: no cascades at byte {at}");
        }
        int trees = 0, splits = 0, leavesPerTree = 0, depth = 0;
        ushort[] first = [], second = [];
        float[] thresholds = [];
        HugePageBuffer? leaves = null;
        for (var c = 0; c < cascades; c++)
        {
            at = r.Position;
            var n = r.ReadCount(_maxCount);
            if (c == 0)
            {
                trees = n;
            }
            r.Expect(trees, n, "trees in a cascade", at);
            for (var t = 0; t < trees; t++)
            {
                at = r.Position;
                var s = r.ReadCount(_maxCount);
                // The arrays can't be sized before the first tree shows its split count. For 10
                // cascades of 500 trees with 15 splits and 136 shape values, that makes 75,000
                // splits and 10,880,000 leaf floats.
                if (c == 0 && t == 0)
                {
                    splits = s;
                    depth = DepthOf(s, at);
                    leavesPerTree = splits + 1;
                    var all = (long)cascades * trees;
                    if (all * leavesPerTree * rows > int.MaxValue)
                    {
                        throw new ShapeModelFormatException("shape model: the forests are too large");
                    }
                    first = new ushort[all * splits];
                    second = new ushort[all * splits];
                    thresholds = new float[all * splits];
                    leaves = new HugePageBuffer(all * leavesPerTree * rows);
                }
                r.Expect(splits, s, "split nodes in a tree", at);
                // Trees are numbered across all cascades: c = 2, t = 3 with 500 trees each is tree
                // 1003, whose 15 splits fill 15045 to 15059.
                var tree = c * trees + t;
                for (var k = tree * splits; k < (tree + 1) * splits; k++)
                {
                    // The limit passed to the reader makes the ushort cast lossless. The feature
                    // count comes later in the stream, so the constructor checks these indices
                    // against it.
                    first[k] = (ushort)r.ReadCount(ushort.MaxValue);
                    second[k] = (ushort)r.ReadCount(ushort.MaxValue);
                    thresholds[k] = r.ReadSingle();
                }
                at = r.Position;
                r.Expect(leavesPerTree, r.ReadCount(_maxCount), "leaves in a tree", at);
                for (var l = 0; l < leavesPerTree; l++)
                {
                    // Each leaf is one whole shape of rows floats, read straight into its place:
                    // tree 1, leaf 2 with 16 leaves and 136 rows starts at 18 * 136 = 2448.
                    r.ReadColumn(leaves!.AsSpan((tree * leavesPerTree + l) * rows, (int)rows));
                }
            }
        }

        at = r.Position;
        r.Expect(cascades, r.ReadCount(_maxCount), "anchor lists", at);
        ushort[] anchors = [];
        var features = 0;
        for (var c = 0; c < cascades; c++)
        {
            at = r.Position;
            // One more than ushort.MaxValue is allowed because this is a count: 65536 features
            // have indices 0 to 65535.
            var n = r.ReadCount(ushort.MaxValue + 1);
            if (c == 0)
            {
                features = n;
                anchors = new ushort[cascades * features];
            }
            r.Expect(features, n, "anchors in a cascade", at);
            for (var i = 0; i < features; i++)
            {
                anchors[c * features + i] = (ushort)r.ReadCount(ushort.MaxValue);
            }
        }
        at = r.Position;
        r.Expect(cascades, r.ReadCount(_maxCount), "delta lists", at);
        var deltas = new float[cascades * features * 2];
        for (var c = 0; c < cascades; c++)
        {
            at = r.Position;
            // The stored count is of x, y pairs, so twice as many floats follow it.
            r.Expect(features, r.ReadCount(ushort.MaxValue + 1), "deltas in a cascade", at);
            for (var i = 0; i < features * 2; i++)
            {
                deltas[c * features * 2 + i] = r.ReadSingle();
            }
        }
        // Leftover bytes mean that the data does not have the layout just read, so the model is
        // refused.
        if (!r.AtEnd)
        {
            throw new ShapeModelFormatException($"shape model: {data.Length - r.Position} unexpected byte(s) after the model at byte {r.Position}");
        }
        // Ownership of the leaf buffer passes to the model here.
        return new ShapeModel(cascades, trees, depth, initial, first, second, thresholds, leaves!, anchors, deltas);
    }

    /// <summary>
    /// Finds d where 2^d - 1 equals the split count: 15 gives 4, while 14 matches nothing and
    /// throws. Depths 1 to 12 are accepted, so a tree has at most 4095 splits and can't be a lone
    /// leaf.
    /// </summary>
    private static int DepthOf(int splits, int at)
    {
        for (var d = 1; d <= 12; d++)
        {
            if ((1 << d) - 1 == splits)
            {
                return d;
            }
        }
        throw new ShapeModelFormatException($"shape model: {splits} split nodes at byte {at} do not make a full binary tree");
    }
}
