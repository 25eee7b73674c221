/*
 * Checks the clean-up that constructing MediaServices performs on files left by players that have
 * exited. The test lays out matching files for a process id not in use and for its own running
 * process, then builds the services once. Leftovers of the dead id must vanish, except a finished
 * video, which moves to the gallery, while those of the live id must stay.
 */
using System.Globalization;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media;
using Sundrift.Platform.Media.Gallery;
using Sundrift.Platform.Media.Recording;

namespace Sundrift.Platform.Tests.Media.Recording;

public sealed class RecordingLeftOversTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sundrift-leftovers-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Counts down from a high number to the first id without an entry in /proc, so it works only
    /// on Linux. The answer holds for that moment: the system could still hand the id out later.
    /// </summary>
    private static string DeadPid()
    {
        for (var pid = 4_000_000; ; pid--)
        {
            if (!Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)))
            {
                return pid.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private string Put(string path, string text = "x")
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    [Fact]
    public void A_start_clears_what_gone_players_left_and_saves_their_finished_videos()
    {
        var dead = DeadPid();
        // The test process itself plays the running player, so its id is sure to be live
        // throughout.
        var live = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var folders = AppFolders.Under(_root);
        var recordings = Path.Combine(folders.PersistentDataPath, "Recordings");
        var deadPart = Put(Path.Combine(recordings, dead, "recording_1.mp4.part"));
        Put(Path.Combine(recordings, dead, "recording_2.mp4"), "finished");
        var livePart = Put(Path.Combine(recordings, live, "recording_3.mp4.part"));
        var liveVideo = Put(Path.Combine(recordings, live, "recording_4.mp4"), "being delivered");
        // Gallery temporaries carry the process id inside the file name, whereas recordings have
        // it as their folder name; the clean-up has to read both forms.
        var deadGalleryPart = Put(Path.Combine("Videos", "Sundrift", $".recording_5.mp4.{dead}-0.part"));
        var liveGalleryPart = Put(Path.Combine("Pictures", "Sundrift", $".Screenshot_1.png.{live}-0.part"));
        // Sound pipes lie in the shared temp folder, outside _root, so Dispose does not remove
        // them and the finally block must. File.Delete accepts a file that is already gone.
        var deadPipe = Path.Combine(Path.GetTempPath(), $"{RecordingLeftOvers.SoundPipePrefix}{dead}-{Guid.NewGuid():N}.pcm");
        var livePipe = Path.Combine(Path.GetTempPath(), $"{RecordingLeftOvers.SoundPipePrefix}{live}-{Guid.NewGuid():N}.pcm");
        File.WriteAllText(deadPipe, "");
        File.WriteAllText(livePipe, "");
        try
        {
            // The constructor does the work under test, so the instance is not needed.
            _ = new MediaServices(folders);

            Assert.False(File.Exists(deadPart) || File.Exists(deadGalleryPart) || File.Exists(deadPipe));
            Assert.False(Directory.Exists(Path.Combine(recordings, dead)));
            // The content is compared as well, and the dead id's recordings folder must be gone
            // once its video is out.
            Assert.Equal("finished", File.ReadAllText(Path.Combine(_root, "Videos", "Sundrift", "recording_2.mp4")));
            Assert.True(File.Exists(livePart) && File.Exists(liveVideo) && File.Exists(liveGalleryPart) && File.Exists(livePipe));
        }
        finally
        {
            File.Delete(deadPipe);
            File.Delete(livePipe);
        }
    }
}
