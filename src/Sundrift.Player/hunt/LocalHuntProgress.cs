using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Files;
using Sundrift.Platform.Json;
using SundriftProgram;

namespace Sundrift.Player;

/// <summary>
/// What this device knows of a user's hunt that the profile service may not yet: finds not
/// yet confirmed by a profile post, when the hunt was first scanned and finished, and whether
/// its score was accepted. Kept in the data folder, one file per user, written whole and
/// renamed into place, so a restart or a crash loses none of it.
/// </summary>
public sealed class LocalHuntProgress
{
    /// <summary>Finds not yet saved in the profile, oldest first.</summary>
    public List<checkpointMin> pending = new();

    /// <summary>The hunt these times belong to: its checkpoint names in order.</summary>
    public string hunt = "";

    /// <summary>Unix milliseconds of the hunt's first scan; 0 before it.</summary>
    public long startedAt;

    /// <summary>Unix milliseconds of the hunt's completion; 0 before it.</summary>
    public long finishedAt;

    public bool scoreAccepted;

    [JsonIgnore]
    public string FilePath { get; private set; } = "";

    /// <summary>The file of the user named <paramref name="username"/> under the data folder.</summary>
    public static string PathFor(string dataFolder, string username)
    {
        // A digest keeps any user name a safe file name.
        var id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(username)))[..16];
        return Path.Combine(dataFolder, "hunt", "progress-" + id + ".json");
    }

    /// <summary>The stored progress, or an empty one when there is none or it cannot be read (then logged).</summary>
    public static LocalHuntProgress Load(string path)
    {
        LocalHuntProgress? loaded = null;
        if (File.Exists(path))
        {
            try
            {
                if (!JsonRecordReader.TryParse(File.ReadAllBytes(path), out loaded, out var error))
                {
                    Log.Warning("Hunt progress on this device unreadable, started afresh: " + error);
                }
            }
            catch (IOException e)
            {
                Log.Warning("Hunt progress on this device unreadable, started afresh: " + e.Message);
            }
        }
        loaded ??= new LocalHuntProgress();
        loaded.FilePath = path;
        return loaded;
    }

    /// <summary>Names of every find this device holds for the profile.</summary>
    public IEnumerable<string> PendingNames => pending.Select(p => p.name);

    public void Save()
    {
        if (FilePath.Length == 0)
        {
            return;
        }
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            new FileStore(dir).SaveText(Path.GetFileName(FilePath), JsonRecordReader.Write(this));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Hunt progress not saved on this device: " + e.Message);
        }
    }
}
