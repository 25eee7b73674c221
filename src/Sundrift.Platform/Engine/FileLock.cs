/*
 * Takes the lock by opening the file unshared, retrying on IOException; disposing the result
 * releases it.
 */
namespace Sundrift.Platform.Engine;

/// <summary>An exclusive lock between processes, held by an open lock file.</summary>
internal static class FileLock
{
    public static IDisposable Acquire(string path, int timeoutMs = 5000)
    {
        var waited = 0;
        while (true)
        {
            try
            {
                return new FileStream(path, PrivateFiles.Options(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
            }
            catch (IOException) when (waited < timeoutMs)
            {
                Thread.Sleep(5);
                // Counts only the sleeps: 5000 ms allows 1000 retries before the exception
                // escapes.
                waited += 5;
            }
        }
    }
}
