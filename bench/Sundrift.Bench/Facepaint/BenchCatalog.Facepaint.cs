namespace Sundrift.Bench;

internal static partial class BenchCatalog
{
    private static void RegisterFacepaintLoader() => Program.Register("facepaint-loader", Facepaint.FacepaintLoaderBench.Run);
}
