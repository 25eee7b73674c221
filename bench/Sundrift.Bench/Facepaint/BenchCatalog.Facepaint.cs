/*
 * Registers the loader and open benches with Program, each under its own command name.
 */
namespace Sundrift.Bench;

internal static partial class BenchCatalog
{
    private static void RegisterFacepaintLoader() => Program.Register("facepaint-loader", Facepaint.FacepaintLoaderBench.Run);

    private static void RegisterFacepaintOpen() => Program.Register("facepaint-open", Facepaint.FacepaintOpenBench.Run);
}
