using System.Globalization;

namespace Veltaro.App.Playback;

/// <summary>The catalogue's running-time texts ("0:08", "12:30", "1:02:03") as milliseconds, and positions as such texts.</summary>
public static class RunningTime
{
    /// <summary>Milliseconds of a text of seconds, minutes:seconds or hours:minutes:seconds; null for anything else.</summary>
    public static float? ToMilliseconds(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        string[] parts = text.Trim().Split(':');
        if (parts.Length > 3)
        {
            return null;
        }

        long seconds = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || (i > 0 && n >= 60))
            {
                return null;
            }

            seconds = (seconds * 60) + n;
        }

        return seconds > 0 ? seconds * 1000f : null;
    }

    /// <summary>"m:ss", or "h:mm:ss" from an hour on; negative times read as 0.</summary>
    public static string Format(float milliseconds)
    {
        long total = (long)Math.Max(0, milliseconds / 1000);
        long h = total / 3600, m = total / 60 % 60, s = total % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}");
    }
}
