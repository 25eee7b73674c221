using System.Diagnostics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Finds targets in a picture: ORB features of the picture, votes of those features in an
/// index over every loaded target, then for the few best-voted targets a brute-force Hamming
/// match with Lowe's ratio test within the target, a MAGSAC homography that must leave enough
/// inliers, and a sane quadrilateral. Pixel-identical targets share one entry, so they do not
/// split their votes or void each other's matches.
/// </summary>
internal sealed class TargetRecognizer : IDisposable
{
    /// <summary>Beyond this many differing bits of 256 two descriptors are unrelated.</summary>
    private const int MaxDistance = 80;

    /// <summary>A vote needs a closer look-alike than a match: chance neighbours of many targets stay out.</summary>
    private const int VoteDistance = 64;

    private const int QueryChunk = 128;

    /// <summary>
    /// Share of the best-voted candidate's votes another needs to be matched in full. Measured
    /// among 100 targets: a marker in view that another target outvoted still had more than a
    /// quarter of its votes.
    /// </summary>
    private const double LeadShare = 0.2;

    private readonly FeatureSettings _settings;
    private readonly FeatureExtractor _extractor;
    private readonly CandidateIndex _index;
    private readonly Mat _inlierMask = new();
    private readonly List<Point2d> _src = new(4096);
    private readonly List<Point2d> _dst = new(4096);
    private ulong[] _query = [];
    private int[] _nearest = [];
    private int[] _votes = [];
    private int[] _partial = [];
    private readonly ParallelOptions _parallel;
    private TargetModel[] _indexed = [];
    private readonly Dictionary<string, int> _entryOf = [];
    private bool _indexStale = true;
    private int _pictures;

    public TargetRecognizer(FeatureSettings settings)
    {
        _settings = settings;
        _extractor = new FeatureExtractor(settings.FrameFeatures, settings.FrameLevels, settings);
        _index = new CandidateIndex(settings.IndexTables, settings.IndexKeyBits, settings.IndexProbe);
        _parallel = new ParallelOptions { MaxDegreeOfParallelism = settings.Workers };
    }

    /// <summary>Number of picture features of the last call, for diagnostics.</summary>
    public int LastFrameFeatures { get; private set; }

    /// <summary>Stage times of the last call.</summary>
    public RecognitionStages LastStages { get; private set; }

    /// <summary>The set of loaded targets changed; the index is rebuilt before the next picture.</summary>
    public void TargetsChanged() => _indexStale = true;

    /// <summary>
    /// Recognises <paramref name="candidates"/> in <paramref name="frame"/>; <paramref name="all"/> are
    /// every loaded target (tracked ones too), whose features the index holds.
    /// </summary>
    public List<Detection> Recognise(Mat frame, IReadOnlyList<TargetModel> candidates, IReadOnlyList<TargetModel> all)
    {
        var found = new List<Detection>();
        var clock = Stopwatch.StartNew();
        if (_indexStale)
        {
            BuildIndex(all);
        }
        var indexBuildMs = Lap(clock);
        var fine = !_settings.FineEveryOtherRound || _pictures++ % 2 == 0;
        var (points, descriptors) = _extractor.Extract(frame, fineBudget: fine ? _settings.FineFeatures : 0);
        using var _ = descriptors;
        var featuresMs = Lap(clock);
        LastFrameFeatures = points.Length;
        if (points.Length < _settings.MinMatches || _indexed.Length == 0)
        {
            LastStages = new RecognitionStages(indexBuildMs, featuresMs, 0, 0, 0, 0);
            return found;
        }
        var queries = points.Length;
        if (_query.Length < queries * HammingMatcher.Words)
        {
            _query = new ulong[queries * HammingMatcher.Words * 2];
            _nearest = new int[queries * 2];
        }
        MemoryMarshal.Cast<byte, ulong>(descriptors.AsSpan<byte>()).CopyTo(_query);

        Array.Clear(_votes);
        VoteInParallel(queries);
        var indexMs = Lap(clock);

        var matchMs = 0.0;
        var homographyMs = 0.0;
        var maxArea = frame.Cols * (double)frame.Rows * 16;
        foreach (var entry in Chosen(candidates))
        {
            var model = _indexed[entry];
            MatchInParallel(queries, model.Blocks);
            _src.Clear();
            _dst.Clear();
            for (var q = 0; q < queries; q++)
            {
                var t = _nearest[q];
                if (t >= 0)
                {
                    var kp = model.Keypoints[t].Pt;
                    var fp = points[q].Pt;
                    _src.Add(new Point2d(kp.X, kp.Y));
                    _dst.Add(new Point2d(fp.X, fp.Y));
                }
            }
            matchMs += Lap(clock);
            if (_src.Count < _settings.MinMatches)
            {
                continue;
            }
            using var h = Cv2.FindHomography(_src, _dst, _settings.RobustMethod, _settings.RansacThreshold, _inlierMask, 2000, 0.999);
            homographyMs += Lap(clock);
            if (h.Empty())
            {
                continue;
            }
            var inliers = Cv2.CountNonZero(_inlierMask);
            var homography = Homography.FromMat(h);
            var corners = homography.MapCorners(model.ModelWidth, model.ModelHeight);
            if (inliers < _settings.MinInliers || !QuadCheck.IsPlausible(corners, _settings.MinArea, maxArea))
            {
                continue;
            }
            foreach (var c in candidates)
            {
                if (c.ContentKey == model.ContentKey)
                {
                    found.Add(new Detection(c, homography, inliers, _src.Count));
                }
            }
        }
        LastStages = new RecognitionStages(indexBuildMs, featuresMs, indexMs, matchMs, homographyMs, 0);
        return found;
    }

    /// <summary>The index entries of the candidates with the most votes, most first.</summary>
    private List<int> Chosen(IReadOnlyList<TargetModel> candidates)
    {
        var chosen = new List<int>(_settings.MaxCandidates);
        var wanted = new HashSet<int>();
        foreach (var c in candidates)
        {
            if (_entryOf.TryGetValue(c.ContentKey, out var e) && _votes[e] >= _settings.MinVotes)
            {
                wanted.Add(e);
            }
        }
        var lead = 0;
        foreach (var e in wanted)
        {
            lead = Math.Max(lead, _votes[e]);
        }
        // Chance votes among many targets stay in the tens while a target in view gathers
        // hundreds; beside such a leader they are not worth a full match. When no target
        // stands out, every one with enough votes is matched as before.
        var least = Math.Max(_settings.MinVotes, (int)Math.Ceiling(LeadShare * lead));
        foreach (var e in wanted.Where(e => _votes[e] >= least).OrderByDescending(e => _votes[e]).ThenBy(e => e).Take(_settings.MaxCandidates))
        {
            chosen.Add(e);
        }
        return chosen;
    }

    private void VoteInParallel(int queries)
    {
        var chunks = (queries + QueryChunk - 1) / QueryChunk;
        var query = _query;
        // Each chunk counts into its own row; the rows are summed after.
        var targets = _indexed.Length;
        if (_partial.Length < chunks * targets)
        {
            _partial = new int[chunks * targets * 2];
        }
        var partial = _partial;
        Array.Clear(partial, 0, chunks * targets);
        Parallel.For(0, chunks, _parallel, c =>
        {
            var from = c * QueryChunk;
            var to = Math.Min(queries, from + QueryChunk);
            _index.Vote(query.AsSpan(from * HammingMatcher.Words, (to - from) * HammingMatcher.Words), to - from, VoteDistance, partial.AsSpan(c * targets, targets));
        });
        for (var c = 0; c < chunks; c++)
        {
            for (var t = 0; t < _indexed.Length; t++)
            {
                _votes[t] += partial[c * _indexed.Length + t];
            }
        }
    }

    private void MatchInParallel(int queries, DescriptorBlocks train)
    {
        var chunks = (queries + QueryChunk - 1) / QueryChunk;
        var query = _query;
        var nearest = _nearest;
        var ratio = _settings.RatioTest;
        Parallel.For(0, chunks, _parallel, c =>
        {
            var from = c * QueryChunk;
            HammingMatcher.Match(query, from, Math.Min(queries, from + QueryChunk), train, ratio, MaxDistance, nearest);
        });
    }

    private void BuildIndex(IReadOnlyList<TargetModel> all)
    {
        _entryOf.Clear();
        var distinct = new List<TargetModel>();
        foreach (var m in all)
        {
            if (m.FeatureCount >= _settings.MinMatches && !_entryOf.ContainsKey(m.ContentKey))
            {
                _entryOf[m.ContentKey] = distinct.Count;
                distinct.Add(m);
            }
        }
        _indexed = distinct.ToArray();
        _votes = new int[_indexed.Length];
        _index.Build(_indexed.Select(m => m.Blocks).ToArray());
        _indexStale = false;
    }

    private static double Lap(Stopwatch clock)
    {
        var ms = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        return ms;
    }

    public void Dispose()
    {
        _inlierMask.Dispose();
        _extractor.Dispose();
    }
}
