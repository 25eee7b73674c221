using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Finds targets in a picture: ORB features of the picture, one brute-force Hamming
/// search over the features of every candidate target at once, Lowe's ratio test within
/// each target, then per target a MAGSAC homography that must leave enough inliers and a sane
/// quadrilateral. Pixel-identical targets share one entry, so the ratio test does not
/// cancel their matches against each other.
/// </summary>
internal sealed class TargetRecognizer : IDisposable
{
    private readonly FeatureSettings _settings;
    private readonly FeatureExtractor _extractor;
    private readonly Mat _inlierMask = new();
    /// <summary>Beyond this many differing bits of 256 two descriptors are unrelated.</summary>
    private const int MaxDistance = 80;

    private ulong[] _trainWords = [];
    private int[] _segmentStarts = [];
    private int _turn;
    private int _round;
    private bool _fineRound;
    private string _trainKey = "";
    private TargetModel[] _trainModels = [];
    private int[] _trainModelOf = [];
    private int[] _trainPointOf = [];

    public TargetRecognizer(FeatureSettings settings)
    {
        _settings = settings;
        _extractor = new FeatureExtractor(settings.FrameFeatures, settings.FrameLevels, settings);
    }

    /// <summary>Number of picture features of the last call, for diagnostics.</summary>
    public int LastFrameFeatures { get; private set; }

    public List<Detection> Recognise(Mat frame, IReadOnlyList<TargetModel> candidates)
    {
        var found = new List<Detection>();
        var distinct = TakeTurn(candidates.GroupBy(m => m.ContentKey).Select(g => g.First()).Where(m => m.FeatureCount >= _settings.MinMatches).ToArray());
        if (distinct.Length == 0)
        {
            return found;
        }
        PrepareTrain(distinct);
        var (points, descriptors) = _extractor.Extract(frame, fineBudget: _fineRound ? _settings.FineFeatures : 0);
        using var _ = descriptors;
        LastFrameFeatures = points.Length;
        if (points.Length < _settings.MinMatches)
        {
            return found;
        }
        var matches = HammingMatcher.MatchPerSegment(HammingMatcher.Pack(descriptors), _trainWords, _segmentStarts, _settings.RatioTest, MaxDistance);
        var src = new List<Point2d>[distinct.Length];
        var dst = new List<Point2d>[distinct.Length];
        for (var i = 0; i < distinct.Length; i++)
        {
            src[i] = [];
            dst[i] = [];
        }
        foreach (var (q, best) in matches)
        {
            var model = _trainModelOf[best];
            var kp = _trainModels[model].Keypoints[_trainPointOf[best]].Pt;
            src[model].Add(new Point2d(kp.X, kp.Y));
            var fp = points[q].Pt;
            dst[model].Add(new Point2d(fp.X, fp.Y));
        }
        var maxArea = frame.Cols * (double)frame.Rows * 16;
        for (var i = 0; i < distinct.Length; i++)
        {
            if (src[i].Count < _settings.MinMatches)
            {
                continue;
            }
            using var h = Cv2.FindHomography(src[i], dst[i], _settings.RobustMethod, _settings.RansacThreshold, _inlierMask, 2000, 0.999);
            if (h.Empty())
            {
                continue;
            }
            var inliers = Cv2.CountNonZero(_inlierMask);
            var homography = Homography.FromMat(h);
            var corners = homography.MapCorners(distinct[i].ModelWidth, distinct[i].ModelHeight);
            if (inliers < _settings.MinInliers || !QuadCheck.IsPlausible(corners, _settings.MinArea, maxArea))
            {
                continue;
            }
            foreach (var model in candidates.Where(c => c.ContentKey == distinct[i].ContentKey))
            {
                found.Add(new Detection(model, homography, inliers, src[i].Count));
            }
        }
        return found;
    }

    /// <summary>The candidates of this picture's turn: as many as fit the match budget, from where the last turn stopped.</summary>
    private TargetModel[] TakeTurn(TargetModel[] all)
    {
        _fineRound = !_settings.FineEveryOtherRound || _round % 2 == 0;
        if (_settings.MatchBudget <= 0 || all.Sum(m => m.FeatureCount) <= _settings.MatchBudget)
        {
            _round++;
            return all;
        }
        var turn = new List<TargetModel>();
        var used = 0;
        for (var i = 0; i < all.Length; i++)
        {
            var m = all[(_turn + i) % all.Length];
            if (turn.Count > 0 && used + m.FeatureCount > _settings.MatchBudget)
            {
                break;
            }
            turn.Add(m);
            used += m.FeatureCount;
        }
        if (_turn + turn.Count >= all.Length)
        {
            _round++;
        }
        _turn = (_turn + turn.Count) % all.Length;
        return turn.ToArray();
    }

    /// <summary>Stacks the candidates' descriptors once per change of the candidate set.</summary>
    private void PrepareTrain(TargetModel[] models)
    {
        var key = string.Join("|", models.Select(m => m.ContentKey));
        if (key == _trainKey)
        {
            return;
        }
        _trainWords = models.SelectMany(m => HammingMatcher.Pack(m.Descriptors)).ToArray();
        _segmentStarts = new int[models.Length];
        for (int i = 0, start = 0; i < models.Length; start += models[i].FeatureCount, i++)
        {
            _segmentStarts[i] = start;
        }
        var total = models.Sum(m => m.FeatureCount);
        _trainModelOf = new int[total];
        _trainPointOf = new int[total];
        var row = 0;
        for (var i = 0; i < models.Length; i++)
        {
            for (var j = 0; j < models[i].FeatureCount; j++, row++)
            {
                _trainModelOf[row] = i;
                _trainPointOf[row] = j;
            }
        }
        _trainModels = models;
        _trainKey = key;
    }

    public void Dispose()
    {
        _inlierMask.Dispose();
    }
}
