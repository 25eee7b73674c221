/// <summary>
/// What the mouth trigger reads and sets on the mask-selection controller: the current mask's
/// name, the instruction label and the helmet mask's image sequence. The controller registers
/// itself in <see cref="Current"/> when it is created; while none is, the trigger does nothing.
/// </summary>
public interface IMaskSelection
{
    private static readonly Sundrift.Platform.Engine.RuntimeLocal<IMaskSelection> _currentSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static IMaskSelection? Current
    {
        get => _currentSlot.Value;
        set => _currentSlot.Value = value;
    }

    string maskname { get; }

    string InstructionText { get; set; }

    ImageSequenceTextureArray? imageSequence { get; }
}
