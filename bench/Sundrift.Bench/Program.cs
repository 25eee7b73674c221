namespace Sundrift.Bench;

/// <summary>
/// Plain timing harness: `dotnet run -c Release --project bench/Sundrift.Bench -- NAME`.
/// Each benchmark prints its own figures; none of them asserts.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> _benches = new();

    public static void Register(string name, Func<string[], int> run) => _benches[name] = run;

    public static int Main(string[] args)
    {
        // As the player does at start, before any thread is inside the library.
        Sundrift.Platform.ImageTargets.OpenCvThreads.SetAtStart();
        BenchCatalog.RegisterAll();
        if (args.Length == 0 || !_benches.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Sundrift.Bench NAME [ARGS]; names: " + string.Join(", ", _benches.Keys.Order()));
            return 2;
        }
        return run(args[1..]);
    }
}
