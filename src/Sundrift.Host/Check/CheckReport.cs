/*
 * Gathers the problems, marker ratings, confusion grids and video results of one check. The Add
 * overloads append to concurrent queues, so tasks can report without a lock, and the list
 * properties sort a fresh copy each time they are read. What is read while tasks still add is only
 * the state of that moment, so totals and lists are final once the tasks have ended.
 */
using System.Collections.Concurrent;

namespace Sundrift.Host.Check;

/// <summary>Everything one check found; filled from many tasks at once.</summary>
public sealed class CheckReport
{
    /// <summary>
    /// Holds findings in the order tasks happened to finish, which differs between runs; the
    /// sorting is left to the readers.
    /// </summary>
    private readonly ConcurrentQueue<CheckProblem> _problems = new();
    private readonly ConcurrentQueue<MarkerResult> _markers = new();
    private readonly ConcurrentQueue<ConfusionGrid> _grids = new();
    private readonly ConcurrentQueue<VideoResult> _videos = new();

    public string ConfigUrl { get; set; } = "";

    public TimeSpan Elapsed { get; set; }

    /// <summary>Problems in a stable order: by severity, then place, so two runs read alike.</summary>
    public IReadOnlyList<CheckProblem> Problems =>
        _problems.OrderBy(p => p.Severity).ThenBy(p => p.Item, StringComparer.Ordinal).ThenBy(p => p.Document, StringComparer.Ordinal)
            .ThenBy(p => p.Path, StringComparer.Ordinal).ThenBy(p => p.Message, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Ordinal comparison keeps the order the same whatever the culture of the machine.
    /// </summary>
    public IReadOnlyList<MarkerResult> Markers => _markers.OrderBy(m => m.Item, StringComparer.Ordinal).ThenBy(m => m.Url, StringComparer.Ordinal).ToList();

    public IReadOnlyList<ConfusionGrid> Grids => _grids.OrderBy(g => g.Group, StringComparer.Ordinal).ToList();

    public IReadOnlyList<VideoResult> Videos => _videos.OrderBy(v => v.Url, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Counted anew on each read.
    /// </summary>
    public int Errors => _problems.Count(p => p.Severity == Severity.Error);

    public int Warnings => _problems.Count(p => p.Severity == Severity.Warning);

    /// <summary>Errors and warnings both ask for a change; notes do not.</summary>
    public bool Clean => Errors == 0 && Warnings == 0;

    public void Add(Severity severity, string item, string document, string path, string message) =>
        _problems.Enqueue(new CheckProblem(severity, item, document, path, message));

    public void Add(MarkerResult marker) => _markers.Enqueue(marker);

    public void Add(ConfusionGrid grid) => _grids.Enqueue(grid);

    public void Add(VideoResult video) => _videos.Enqueue(video);
}
