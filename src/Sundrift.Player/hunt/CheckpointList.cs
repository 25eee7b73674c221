using SundriftProgram;

namespace Sundrift.Player;

/// <summary>
/// Makes a served checkpoint list one the hunt can follow: scans are judged by order_id and
/// hints taken by position, so the list must be sorted with order_id equal to the position.
/// Names must be unique, since the profile and the marker files know a checkpoint by its
/// name. What it had to change is reported, so the club can mend its list.
/// </summary>
public static class CheckpointList
{
    /// <summary>Checkpoint markers the hunt recognises at once, and icon slots on the progress screen.</summary>
    public const int MaxCheckpoints = 12;

    /// <summary>Mends <paramref name="list"/> in place and returns one warning per change.</summary>
    public static List<string> Normalise(List<checkpoint> list)
    {
        var warnings = new List<string>();
        if (list.Count == 0)
        {
            warnings.Add("The checkpoint list is empty: there is no checkpoint to find");
            return warnings;
        }
        foreach (var c in list)
        {
            c.name ??= "";
            c.marker_url ??= "";
            c.clue_text ??= "";
            c.icon ??= "";
        }
        // A name is a checkpoint's identity in the profile and the file of its marker.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            if (!seen.Add(list[i].name))
            {
                warnings.Add($"The checkpoint name '{list[i].name}' is repeated: the later record (order_id {list[i].order_id}) is dropped");
                list.RemoveAt(i--);
            }
        }
        var ids = string.Join(", ", list.Select(c => c!.order_id));
        var sorted = list.OrderBy(c => c!.order_id).ToList();
        if (!sorted.SequenceEqual(list))
        {
            warnings.Add($"The checkpoint list is not sorted by order_id ({ids}): hunted in order_id order");
            list.Clear();
            list.AddRange(sorted);
        }
        if (list.Select((c, i) => c!.order_id != i).Any(wrong => wrong))
        {
            warnings.Add($"The checkpoint order_id values are not 0 to {list.Count - 1} ({ids}): renumbered in hunt order");
            for (var i = 0; i < list.Count; i++)
            {
                list[i]!.order_id = i;
            }
        }
        if (list.Count > MaxCheckpoints)
        {
            var left = string.Join(", ", list.Skip(MaxCheckpoints).Select(c => c!.name));
            warnings.Add($"{list.Count} checkpoints but the hunt holds at most {MaxCheckpoints}; left out: {left}");
            list.RemoveRange(MaxCheckpoints, list.Count - MaxCheckpoints);
        }
        return warnings;
    }

    /// <summary>
    /// How many checkpoints a returning user has found: the longest run of list checkpoints,
    /// from the first, whose names are among <paramref name="found"/>.
    /// </summary>
    public static int FoundRun(IReadOnlyList<checkpoint> list, IEnumerable<string?> found)
    {
        var names = new HashSet<string>(found.OfType<string>(), StringComparer.Ordinal);
        var run = 0;
        while (run < list.Count && names.Contains(list[run].name))
        {
            run++;
        }
        return run;
    }
}
