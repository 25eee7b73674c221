/*
 * Applies the OpenCV thread setup before any command runs, tolerating a missing native library,
 * then returns the command line's exit code.
 */
namespace Sundrift.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            Sundrift.Platform.ImageTargets.OpenCvThreads.SetAtStart();
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            // Commands that need the library say so themselves.
        }
        return SundriftCommand.Run(args);
    }
}
