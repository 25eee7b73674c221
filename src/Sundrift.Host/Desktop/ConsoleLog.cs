using System.Text;
using Sundrift.Platform.Engine;

namespace Sundrift.Host.Desktop;

/// <summary>
/// Log lines to standard output and to a log file, one line each with its level; stack traces
/// go to the file only. A file that cannot be written (a full disk, a removed folder) never
/// stops the player: its lines are dropped, standard error says so once, and the file is
/// tried again a little later.
/// </summary>
public static class ConsoleLog
{
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    public static IDisposable Attach(string logFile) => Attach(logFile, Console.Out, Console.Error, RetryAfter);

    public static IDisposable Attach(string logFile, TextWriter console, TextWriter errors, TimeSpan retryAfter)
    {
        var file = new LogFile(logFile, errors, retryAfter);
        var sink = Log.AddSink(e =>
        {
            // Multi-line messages stay one record: continuation lines are indented.
            var line = e.ToString().Replace("\n", "\n    ");
            try
            {
                console.WriteLine(line);
            }
            catch (IOException)
            {
                // Standard output may be a file on the same full disk; the log file still tries.
            }
            var record = new StringBuilder().Append(DateTime.UtcNow.ToString("O")).Append(' ').Append(line).Append('\n');
            if (e.Detail is { Length: > 0 } detail)
            {
                // Traces are for us, in the file; the console keeps one line per failure.
                record.Append("    ").Append(detail.Replace("\n", "\n    ")).Append('\n');
            }
            file.Write(record.ToString());
        });
        return new Releaser(sink, file);
    }

    private sealed class LogFile(string path, TextWriter errors, TimeSpan retryAfter) : IDisposable
    {
        private FileStream? _stream;
        private long _retryAt;
        private long _dropped;

        public void Write(string record)
        {
            var now = Environment.TickCount64;
            if (_stream == null && now < _retryAt)
            {
                _dropped++;
                return;
            }
            try
            {
                _stream ??= Open();
                if (_dropped > 0)
                {
                    Append($"{DateTime.UtcNow:O} [warning] {_dropped} log lines were dropped: the log file could not be written\n");
                    _dropped = 0;
                }
                Append(record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_dropped == 0)
                {
                    TryWrite(errors, $"[warning] The log file {path} cannot be written ({e.Message}); its lines are dropped until it can");
                }
                _dropped++;
                _stream?.Dispose();
                _stream = null;
                _retryAt = now + (long)retryAfter.TotalMilliseconds;
            }
        }

        private FileStream Open()
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Unbuffered, so a line that failed is not written again with the next one.
            return new FileStream(path, PrivateFiles.Options(FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 0));
        }

        private void Append(string text) => _stream!.Write(Encoding.UTF8.GetBytes(text));

        private static void TryWrite(TextWriter writer, string line)
        {
            try
            {
                writer.WriteLine(line);
            }
            catch (IOException)
            {
            }
        }

        public void Dispose() => _stream?.Dispose();
    }

    private sealed class Releaser(IDisposable sink, IDisposable file) : IDisposable
    {
        public void Dispose()
        {
            sink.Dispose();
            file.Dispose();
        }
    }
}
