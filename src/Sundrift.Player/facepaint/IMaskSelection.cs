/// <summary>
/// What the mouth trigger reads and sets on the mask-selection controller: the current mask's
/// name, the instruction label and the helmet mask's image sequence. The controller registers
/// itself in <see cref="Current"/> when it is created; while none is, the trigger does nothing.
/// </summary>
public interface IMaskSelection
{
    public static IMaskSelection? Current { get; set; }

    string maskname { get; }

    string InstructionText { get; set; }

    ImageSequenceTextureArray? imageSequence { get; }
}
