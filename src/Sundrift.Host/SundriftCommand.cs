namespace Sundrift.Host;

/// <summary>The `sundrift` command line: one verb per experience tool.</summary>
public static class SundriftCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("usage: sundrift play|serve ...");
        return 2;
    }
}
