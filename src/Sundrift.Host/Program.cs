namespace Sundrift.Host;

public static class Program
{
    public static int Main(string[] args) => SundriftCommand.Run(args);
}
