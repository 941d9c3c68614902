namespace Veltaro.Desktop.Media;

/// <summary>
/// Whether the machine has a sound card at all. Without one, libvlc's ALSA output prints dozens of
/// "ALSA lib …" lines for every video, so the player is given the dummy audio output instead.
/// </summary>
public static class SoundCards
{
    /// <summary>The libvlc option that discards the sound.</summary>
    public const string DummyAudioOutput = "--aout=adummy";

    /// <summary>Looks at /dev/snd and /proc/asound/cards on this machine.</summary>
    public static bool Present()
    {
        string? cards = null;
        try
        {
            if (File.Exists("/proc/asound/cards"))
            {
                cards = File.ReadAllText("/proc/asound/cards");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return Present(Directory.Exists("/dev/snd"), cards);
    }

    /// <summary>
    /// A card needs the device folder and an entry in the card list; the list reads
    /// "--- no soundcards ---" when the kernel found none, and is missing without ALSA.
    /// </summary>
    public static bool Present(bool deviceFolderExists, string? cardList) =>
        deviceFolderExists && cardList is not null
        && cardList.Split('\n').Any(line => line.Trim() is { Length: > 0 } l && !l.Contains("no soundcards", StringComparison.OrdinalIgnoreCase));

    /// <summary>The libvlc options for audio on this machine: none with a card, the dummy output without.</summary>
    public static IReadOnlyList<string> LibVlcArguments(bool present) => present ? [] : [DummyAudioOutput];
}
