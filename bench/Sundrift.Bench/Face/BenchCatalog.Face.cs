/*
 * Registers the face benchmark's entry point under the name "face".
 */
namespace Sundrift.Bench;

internal static partial class BenchCatalog
{
    private static void RegisterFace() => Program.Register("face", FaceBench.Run);
}
