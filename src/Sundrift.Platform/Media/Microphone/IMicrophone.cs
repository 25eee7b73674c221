using Sundrift.Platform.Audio;

namespace Sundrift.Platform.Media.Microphone;

/// <summary>
/// The default microphone. Start gives a mono clip of the given length that the microphone
/// keeps filling, wrapping to its start when looping; the position says where it writes next.
/// </summary>
public interface IMicrophone
{
    bool IsRecording { get; }

    AudioClip Start(bool loop, int lengthSeconds, int frequency);

    /// <summary>The next sample the microphone writes into the clip; 0 until sound has arrived.</summary>
    int GetPosition();

    void End();
}
