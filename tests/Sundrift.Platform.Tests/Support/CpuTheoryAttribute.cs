using System.Runtime.Intrinsics.X86;

namespace Sundrift.Platform.Tests.Support;

/// <summary>Instruction sets a kernel test may need.</summary>
public enum Cpu
{
    Avx512BW,
    Bmi2X64,
}

/// <summary>A theory over a kernel that needs <see cref="Cpu"/> features: reported as skipped where the processor lacks them.</summary>
public sealed class CpuTheoryAttribute : TheoryAttribute
{
    public CpuTheoryAttribute(Cpu needs)
    {
        var has = needs switch
        {
            Cpu.Avx512BW => Avx512BW.IsSupported,
            _ => Bmi2.X64.IsSupported,
        };
        if (!has)
        {
            Skip = $"this processor has no {needs}";
        }
    }
}
