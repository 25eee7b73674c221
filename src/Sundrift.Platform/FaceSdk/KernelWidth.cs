using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The vector width the tracker's arithmetic kernels run at. Every width gives the same bits
/// as one lane; a width the processor lacks falls back to the widest one it has below it.
/// </summary>
public enum KernelWidth
{
    /// <summary>The widest this processor runs.</summary>
    Auto = 0,
    OneLane = 1,
    Bits128 = 128,
    Bits256 = 256,
    Bits512 = 512,
}

public static class KernelWidths
{
    /// <summary>The widest width this process may use (the runtime's instruction-set switches included).</summary>
    public static KernelWidth Best { get; } =
        Vector512.IsHardwareAccelerated && Avx512F.VL.IsSupported ? KernelWidth.Bits512
        : Avx2.IsSupported && Vector256.IsHardwareAccelerated ? KernelWidth.Bits256
        : Vector128.IsHardwareAccelerated ? KernelWidth.Bits128
        : KernelWidth.OneLane;

    /// <summary>Every width, narrowest first, for comparing them.</summary>
    public static IReadOnlyList<KernelWidth> All { get; } = [KernelWidth.OneLane, KernelWidth.Bits128, KernelWidth.Bits256, KernelWidth.Bits512];

    /// <summary>The width that actually runs when <paramref name="width"/> is asked for.</summary>
    public static KernelWidth Resolve(this KernelWidth width) =>
        width == KernelWidth.Auto || width > Best ? Best : width;
}
