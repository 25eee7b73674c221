namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Runs a find's work in parts on up to a given number of threads. Every caller splits so that
/// each part's result is what the whole, done in one go, gives for that part (rows of a warp,
/// runs of corners), so a result never depends on the number of workers.
/// </summary>
internal static class WorkSplit
{
    // One set of options per worker count: they are read-only once made, and a find asks for them several times.
    private static readonly ParallelOptions?[] _options = new ParallelOptions?[65];

    private static readonly WorkerGang _gang = new();

    /// <summary>
    /// Runs <paramref name="body"/> for parts 0 to <paramref name="parts"/> − 1: on this thread
    /// alone when one part or one worker, else on the gang's threads, or on the thread pool's
    /// while the gang is busy (work inside its work, another pipeline's at the same time).
    /// </summary>
    public static void For(int workers, int parts, Action<int> body)
    {
        if (workers <= 1 || parts <= 1)
        {
            for (var i = 0; i < parts; i++)
            {
                body(i);
            }
            return;
        }
        if (!_gang.TryFor(workers, parts, body))
        {
            Parallel.For(0, parts, Options(workers), body);
        }
    }

    /// <summary>Parts for <paramref name="items"/> of work when each part should hold at least <paramref name="least"/> of them.</summary>
    public static int Parts(int workers, int items, int least) => Math.Clamp(items / Math.Max(1, least), 1, Math.Max(1, workers));

    private static ParallelOptions Options(int workers)
    {
        var n = Math.Min(workers, _options.Length - 1);
        return _options[n] ??= new ParallelOptions { MaxDegreeOfParallelism = n };
    }
}
