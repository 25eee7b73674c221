namespace Sundrift.Platform.Audio;

/// <summary>
/// Whether the machine has a sound card or a sound server. Without either, opening a device
/// only makes the sound libraries print their own errors, so speakers and microphone stay off.
/// </summary>
public static class SoundSystem
{
    public static bool IsPresent()
    {
        if (Environment.GetEnvironmentVariable("SUNDRIFT_AUDIO") == "off")
        {
            return false;
        }
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtimeDir) && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))));
        return server || (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any());
    }
}
