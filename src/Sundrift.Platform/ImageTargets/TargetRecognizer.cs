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
    private readonly FeatureExtractor _watchExtractor;
    private readonly CandidateIndex _index;
    private readonly Mat _inlierMask = new();
    private readonly List<KeyPoint> _points = new(4096);
    /// <summary>Per index entry, the matches found so far in this picture.</summary>
    private readonly Dictionary<int, (List<Point2d> Src, List<Point2d> Dst)> _matched = [];
    private readonly HashSet<int> _matchedCoarse = [];
    private ulong[] _query = [];
    private int[] _nearest = [];
    // The queries outside every settled find of this round, packed, and where each came from.
    private ulong[] _outside = [];
    private int[] _outsideFrom = [];
    private int[] _outsideNearest = [];
    private readonly List<Point2d[]> _settledQuads = [];
    private int[] _votes = [];
    private int[] _partial = [];
    private TargetModel[] _indexed = [];
    private readonly Dictionary<string, int> _entryOf = [];
    private bool _indexStale = true;
    private int _pictures;

    public TargetRecognizer(FeatureSettings settings)
    {
        _settings = settings;
        _extractor = new FeatureExtractor(settings.FrameFeatures, settings.FrameLevels, settings);
        // On one thread: for so few features, waking workers costs more CPU than it saves.
        _watchExtractor = new FeatureExtractor(settings.WatchFeatures, settings.WatchLevels, settings with { Workers = 1 });
        _index = new CandidateIndex(settings.IndexTables, settings.IndexKeyBits, settings.IndexProbe);
    }

    /// <summary>Number of picture features of the last call, for diagnostics.</summary>
    public int LastFrameFeatures { get; private set; }

    /// <summary>Stage times of the last call.</summary>
    public RecognitionStages LastStages { get; private set; }

    /// <summary>The set of loaded targets changed; the index is rebuilt by <see cref="EnsureIndex"/> or before the next picture.</summary>
    public void TargetsChanged() => _indexStale = true;

    /// <summary>Builds the index over <paramref name="all"/> if the targets changed since it was built.</summary>
    public void EnsureIndex(IReadOnlyList<TargetModel> all)
    {
        if (_indexStale)
        {
            BuildIndex(all);
        }
    }

    /// <summary>
    /// Recognises <paramref name="candidates"/> in <paramref name="frame"/>; <paramref name="all"/> are
    /// every loaded target (tracked ones too), whose features the index holds. Picture features
    /// inside <paramref name="occupied"/> (the quads of tracked targets) belong to those and take
    /// no part. A <paramref name="watch"/> search is the light one of a picture in which every
    /// target in view is tracked: fewer features, no fine level.
    /// </summary>
    public List<Detection> Recognise(Mat frame, IReadOnlyList<TargetModel> candidates, IReadOnlyList<TargetModel> all, IReadOnlyList<Point2d[]>? occupied = null, bool watch = false)
    {
        var found = new List<Detection>();
        var clock = Stopwatch.StartNew();
        EnsureIndex(all);
        var indexBuildMs = Lap(clock);
        var fineTurn = !watch && _settings.FineFeatures > 0 && (!_settings.FineEveryOtherRound || _pictures++ % 2 == 0);
        double featuresMs = 0, indexMs = 0, matchMs = 0, homographyMs = 0;
        var queries = 0;
        _points.Clear();
        _matchedCoarse.Clear();
        Array.Clear(_votes);
        foreach (var d in _matched.Values)
        {
            d.Src.Clear();
            d.Dst.Clear();
        }
        // The coarse levels first; the fine level, which costs more per feature than all of
        // them, only when they found nothing or only weak fits: a marker they show well is
        // found without it.
        for (var round = 0; round < (fineTurn ? 2 : 1) && !Settled(found); round++)
        {
            found.Clear();
            // The extractor's own buffers, read before its next call.
            var features = watch ? _watchExtractor.ExtractFrame(frame) : round == 0 ? _extractor.ExtractFrame(frame) : _extractor.ExtractFrame(frame, fineBudget: _settings.FineFeatures, coarse: false);
            var points = features.Points;
            var count = features.Count;
            featuresMs += Lap(clock);
            var from = queries;
            if (_query.Length < (queries + count) * HammingMatcher.Words)
            {
                Array.Resize(ref _query, (queries + count) * HammingMatcher.Words * 2);
                _nearest = new int[(queries + count) * 2];
            }
            var rows = count > 0 ? MemoryMarshal.Cast<byte, ulong>(features.Descriptors.AsSpan<byte>()) : default;
            for (var k = 0; k < count; k++)
            {
                var p = points[k];
                if (occupied != null && Inside(occupied, p.Pt.X, p.Pt.Y))
                {
                    continue;
                }
                rows.Slice(k * HammingMatcher.Words, HammingMatcher.Words).CopyTo(_query.AsSpan(queries * HammingMatcher.Words));
                _points.Add(p);
                queries++;
            }
            LastFrameFeatures = queries;
            if (queries < _settings.MinMatches || _indexed.Length == 0)
            {
                continue;
            }
            VoteInParallel(from, queries);
            indexMs += Lap(clock);

            var maxArea = frame.Cols * (double)frame.Rows * 16;
            _settledQuads.Clear();
            foreach (var entry in Chosen(candidates, watch ? _settings.WatchMinVotes : _settings.MinVotes))
            {
                var model = _indexed[entry];
                // A query's match within a target does not depend on the other queries, so
                // a candidate matched in the coarse round is matched on the new queries only.
                if (!_matched.TryGetValue(entry, out var pairs))
                {
                    pairs = (new List<Point2d>(1024), new List<Point2d>(1024));
                    _matched[entry] = pairs;
                }
                var first = round > 0 && _matchedCoarse.Contains(entry) ? from : 0;
                if (round == 0)
                {
                    _matchedCoarse.Add(entry);
                }
                if (_settledQuads.Count == 0)
                {
                    MatchInParallel(_query, first, queries, model.Blocks, _nearest, !watch);
                    AddPairs(model, pairs, first, queries, _nearest, null);
                }
                else
                {
                    // A picture feature inside a target already found belongs to that target:
                    // the later, weaker candidates are matched on the rest of the picture only.
                    var outside = PackOutside(first, queries);
                    MatchInParallel(_outside, 0, outside, model.Blocks, _outsideNearest, !watch);
                    AddPairs(model, pairs, 0, outside, _outsideNearest, _outsideFrom);
                }
                matchMs += Lap(clock);
                if (pairs.Src.Count < _settings.MinMatches)
                {
                    continue;
                }
                using var h = Cv2.FindHomography(pairs.Src, pairs.Dst, _settings.RobustMethod, _settings.RansacThreshold, _inlierMask, 2000, 0.999);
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
                        found.Add(new Detection(c, homography, inliers, pairs.Src.Count));
                    }
                }
                if (inliers >= SettledInliers)
                {
                    _settledQuads.Add(corners);
                }
            }
        }
        LastStages = new RecognitionStages(indexBuildMs, featuresMs, indexMs, matchMs, homographyMs, 0);
        return found;
    }

    /// <summary>
    /// Inliers from which a find at the coarse levels stands without the fine level. Fewer mark
    /// a small or steep marker whose fit the fine level's corners improve (measured: a σ 2 blurred
    /// marker a quarter of the picture high at 60° is lost without them).
    /// </summary>
    private const int SettledInliers = 20;

    private static bool Settled(List<Detection> found) => found.Count > 0 && found.TrueForAll(d => d.Inliers >= SettledInliers);

    /// <summary>The index entries of the candidates with the most votes, most first.</summary>
    private List<int> Chosen(IReadOnlyList<TargetModel> candidates, int minVotes)
    {
        var chosen = new List<int>(_settings.MaxCandidates);
        var wanted = new HashSet<int>();
        foreach (var c in candidates)
        {
            if (_entryOf.TryGetValue(c.ContentKey, out var e) && _votes[e] >= minVotes)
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
        var least = Math.Max(minVotes, (int)Math.Ceiling(LeadShare * lead));
        foreach (var e in wanted.Where(e => _votes[e] >= least).OrderByDescending(e => _votes[e]).ThenBy(e => e).Take(_settings.MaxCandidates))
        {
            chosen.Add(e);
        }
        return chosen;
    }

    /// <summary>Adds the votes of queries <paramref name="start"/> to <paramref name="queries"/>.</summary>
    private void VoteInParallel(int start, int queries)
    {
        // One run of queries per worker: the index sorts each run by bucket, which pays with
        // long runs.
        var chunks = Math.Clamp((queries - start) / CandidateIndex.SweepQueries, 1, _settings.Workers);
        var size = (queries - start + chunks - 1) / chunks;
        // Each chunk counts into its own row; the rows are summed after.
        var targets = _indexed.Length;
        if (_partial.Length < chunks * targets)
        {
            _partial = new int[chunks * targets * 2];
        }
        var partial = _partial;
        Array.Clear(partial, 0, chunks * targets);
        (_voteStart, _voteEnd, _voteSize) = (start, queries, size);
        _voteBody ??= VoteChunk;
        WorkSplit.For(_settings.Workers, chunks, _voteBody);
        for (var c = 0; c < chunks; c++)
        {
            for (var t = 0; t < _indexed.Length; t++)
            {
                _votes[t] += partial[c * _indexed.Length + t];
            }
        }
    }

    // What the chunks of a vote or a match work on, kept in fields so that handing them out makes nothing.
    private int _voteStart, _voteEnd, _voteSize;
    private Action<int>? _voteBody;
    private ulong[] _matchQuery = [];
    private int _matchStart, _matchEnd;
    private DescriptorBlocks? _matchTrain;
    private int[] _matchNearest = [];
    private Action<int>? _matchBody;

    private void VoteChunk(int c)
    {
        var targets = _indexed.Length;
        var from = _voteStart + c * _voteSize;
        var to = Math.Min(_voteEnd, from + _voteSize);
        _index.Vote(_query.AsSpan(from * HammingMatcher.Words, (to - from) * HammingMatcher.Words), to - from, VoteDistance, _partial.AsSpan(c * targets, targets));
    }

    private void MatchChunk(int c)
    {
        var from = _matchStart + c * QueryChunk;
        HammingMatcher.Match(_matchQuery, from, Math.Min(_matchEnd, from + QueryChunk), _matchTrain!, _settings.RatioTest, MaxDistance, _matchNearest);
    }

    private void AddPairs(TargetModel model, (List<Point2d> Src, List<Point2d> Dst) pairs, int start, int end, int[] nearest, int[]? origin)
    {
        for (var i = start; i < end; i++)
        {
            var t = nearest[i];
            if (t >= 0)
            {
                var kp = model.Keypoints[t].Pt;
                var fp = _points[origin == null ? i : origin[i]].Pt;
                pairs.Src.Add(new Point2d(kp.X, kp.Y));
                pairs.Dst.Add(new Point2d(fp.X, fp.Y));
            }
        }
    }

    /// <summary>Packs queries <paramref name="start"/> to <paramref name="end"/> that lie outside every settled find; returns their number.</summary>
    private int PackOutside(int start, int end)
    {
        if (_outsideFrom.Length < end - start)
        {
            _outsideFrom = new int[(end - start) * 2];
            _outsideNearest = new int[(end - start) * 2];
            _outside = new ulong[(end - start) * 2 * HammingMatcher.Words];
        }
        var n = 0;
        for (var q = start; q < end; q++)
        {
            var p = _points[q].Pt;
            if (Inside(_settledQuads, p.X, p.Y))
            {
                continue;
            }
            _query.AsSpan(q * HammingMatcher.Words, HammingMatcher.Words).CopyTo(_outside.AsSpan(n * HammingMatcher.Words));
            _outsideFrom[n++] = q;
        }
        return n;
    }

    private static bool Inside(IReadOnlyList<Point2d[]> quads, double x, double y)
    {
        // By index: a foreach over the interface would box an enumerator for every feature.
        for (var i = 0; i < quads.Count; i++)
        {
            if (QuadCheck.Contains(quads[i], x, y))
            {
                return true;
            }
        }
        return false;
    }

    private void MatchInParallel(ulong[] query, int start, int queries, DescriptorBlocks train, int[] nearest, bool parallel)
    {
        var chunks = (queries - start + QueryChunk - 1) / QueryChunk;
        // A light search's few queries are done in less time than woken workers take to start.
        if (!parallel || chunks <= 1)
        {
            HammingMatcher.Match(query, start, queries, train, _settings.RatioTest, MaxDistance, nearest);
            return;
        }
        (_matchQuery, _matchStart, _matchEnd, _matchTrain, _matchNearest) = (query, start, queries, train, nearest);
        _matchBody ??= MatchChunk;
        WorkSplit.For(_settings.Workers, chunks, _matchBody);
        _matchTrain = null;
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
        _matched.Clear();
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
        _watchExtractor.Dispose();
    }
}
