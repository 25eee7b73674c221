using Sundrift.Platform.Engine;

namespace Sundrift.Host.Desktop;

/// <summary>Log lines to standard output and to a log file, one line each with its level; stack traces go to the file only.</summary>
public static class ConsoleLog
{
    public static IDisposable Attach(string logFile)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
        var writer = new StreamWriter(new FileStream(logFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        var sink = Log.AddSink(e =>
        {
            // Multi-line messages stay one record: continuation lines are indented.
            var line = e.ToString().Replace("\n", "\n    ");
            Console.Out.WriteLine(line);
            writer.WriteLine($"{DateTime.UtcNow:O} {line}");
            if (e.Detail is { Length: > 0 } detail)
            {
                // Traces are for us, in the file; the console keeps one line per failure.
                writer.WriteLine("    " + detail.Replace("\n", "\n    "));
            }
        });
        return new Releaser(sink, writer);
    }

    private sealed class Releaser(IDisposable sink, StreamWriter writer) : IDisposable
    {
        public void Dispose()
        {
            sink.Dispose();
            writer.Dispose();
        }
    }
}
