using Veltaro.DemoServer;
using Veltaro.Desktop.Media;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.Media;

/// <summary>
/// Ambisonic sound through the app's own player and libvlc's file audio output: the tone of each clip sits at
/// one place in the picture, and the view moves while it plays.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class SpatialSoundTests(SpatialSoundClips clips, ITestOutputHelper output) : IClassFixture<SpatialSoundClips>
{
    [SkippableFact]
    public void AmbisonicSound_TurnsWithTheView_PlainStereoStaysPut()
    {
        Requires.That(clips.Missing is null, clips.Missing);

        // Three stretches of 1.3 s: ahead, turned left, turned right. The sound written runs up to half a
        // second behind a turn (libvlc turns the sound as it decodes it, ahead of its time), so each stretch
        // is measured from 0.7 s after it begins.
        static (float, float, float) Turning(float ms) => ms < 1300 ? (0, 0, 0) : ms < 2600 ? (-90, 0, 0) : (90, 0, 0);

        // Two halves: the first view, then the second.
        static Func<float, (float, float, float)> Halves((float, float, float) first, (float, float, float) second) => ms => ms < 2000 ? first : second;

        // Rendered for headphones, as the app plays it; looking up or down changes only what is in front and
        // behind, which a binaural rendering tells apart by the colour of the sound, not its loudness, so that
        // row is rendered for speakers, whose rear is fainter.
        var plays = new (string Name, string Clip, Func<float, (float, float, float)> View, bool Speakers)[]
        {
            ("tone ahead", clips.Front, Turning, false),
            ("tone at the left, facing it and away", clips.Left, Halves((0, 0, 0), (180, 0, 0)), false),
            ("tone above, head tilted right then left", clips.Above, Halves((0, 0, 90), (0, 0, -90)), false),
            ("tone above, looking up then down, for speakers", clips.Above, Halves((0, 45, 0), (0, -45, 0)), true),
            ("plain stereo, louder at the left", clips.Stereo, Turning, false),
        };
        var sounds = new SoundRecording?[plays.Length];
        var events = new List<MediaPlayerEvent>[plays.Length];
        Parallel.For(0, plays.Length, i => (events[i], sounds[i]) = clips.Play(plays[i].Clip, plays[i].View, plays[i].Speakers));
        for (int i = 0; i < plays.Length; i++)
        {
            output.WriteLine($"{plays[i].Name}: {string.Join(", ", events[i])}; {Describe(sounds[i])}");
        }

        var ahead = Recorded(sounds[0], events[0]);
        Assert.InRange(ahead.BalanceDb(0.3, 1.2), -1.5, 1.5); // ahead: both ears alike
        Assert.True(ahead.BalanceDb(2.0, 2.55) < -Apart, "turned left, a tone ahead is at the right ear");
        Assert.True(ahead.BalanceDb(3.3, 3.9) > Apart, "turned right, a tone ahead is at the left ear");

        var left = Recorded(sounds[1], events[1]);
        Assert.True(left.BalanceDb(0.3, 1.8) > Apart, "facing ahead, a tone at the left is at the left ear");
        Assert.True(left.BalanceDb(2.7, 3.9) < -Apart, "turned round, it is at the right ear");

        var tilted = Recorded(sounds[2], events[2]);
        Assert.True(tilted.BalanceDb(0.3, 1.8) > Apart, "head tilted right, a tone above is at the left ear");
        Assert.True(tilted.BalanceDb(2.7, 3.9) < -Apart, "head tilted left, it is at the right ear");

        // Looking up, a tone above comes from in front; looking down, from behind, which the decoder renders fainter.
        var pitched = Recorded(sounds[3], events[3]);
        Assert.True(pitched.Energy(0.3, 1.8).Left > 2 * pitched.Energy(2.7, 3.9).Left, Describe(pitched));

        var stereo = Recorded(sounds[4], events[4]);
        foreach (var (from, to) in new[] { (0.3, 1.2), (2.0, 2.55), (3.3, 3.9) })
        {
            Assert.InRange(stereo.BalanceDb(from, to), 5, 7); // the clip's own 6 dB, whatever the view
        }
    }

    [SkippableTheory]
    [InlineData("cut")] // ends after its version, type and part of its order
    [InlineData("version")] // a version this player does not know
    [InlineData("channels")] // nine channels claimed for first order and four channels
    [InlineData("overrun")] // claims more bytes than its sample entry holds
    [InlineData("stereo")] // a whole, well-formed box on a two-channel track: libvlc alone plays it silent
    public void DamagedSpatialBox_PlaysAsPlainSound(string damage)
    {
        Requires.That(clips.Missing is null, clips.Missing);

        var (events, sound) = clips.Play(clips.Damaged[damage], ms => ms < 2000 ? (-90, 0, 0) : (90, 0, 0));
        output.WriteLine($"{string.Join(", ", events)}; {Describe(sound)}");

        var plain = Recorded(sound, events);
        Assert.True(plain.Energy(0.3, 1.8).Left > 0.02 && plain.Energy(2.7, 3.9).Right > 0.02, "the sound plays");
        Assert.InRange(plain.BalanceDb(2.7, 3.9) - plain.BalanceDb(0.3, 1.8), -1, 1); // and does not turn
    }

    [SkippableFact]
    public async Task StreamedAmbisonicClip_TurnsWithTheView()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        await using var server = await DemoServerHost.StartAsync(clips.Folder);

        var (events, sound) = clips.Play(server.UrlFor("front.mp4"), ms => ms < 2000 ? (-90, 0, 0) : (90, 0, 0));
        output.WriteLine($"{string.Join(", ", events)}; {Describe(sound)}");

        var turned = Recorded(sound, events);
        Assert.True(turned.BalanceDb(0.3, 1.8) < -Apart, "turned left, a tone ahead is at the right ear");
        Assert.True(turned.BalanceDb(2.7, 3.9) > Apart, "turned right, it is at the left ear");
    }

    // How far apart the ears are, in dB, for a tone at one side: the binaural rendering gives some 6.5 dB for the
    // clips' 2 kHz tone (a speaker mix gives more), against a balance within 1.5 dB ahead.
    private const double Apart = 4;

    internal static SoundRecording Recorded(SoundRecording? sound, List<MediaPlayerEvent> events)
    {
        Assert.Contains(MediaPlayerEvent.FinishedPlaying, events);
        Assert.DoesNotContain(MediaPlayerEvent.Error, events);
        Assert.NotNull(sound);
        Assert.True(sound.Seconds > SpatialSoundClips.Seconds - 0.5, $"{sound.Seconds:0.00} s of sound written");
        return sound;
    }

    internal static string Describe(SoundRecording? sound) =>
        sound is null
            ? "no sound written"
            : string.Join(", ", Enumerable.Range(0, 8).Select(i => i * 0.5).Select(t => $"{t:0.0}-{t + 0.5:0.0} s {sound.BalanceDb(t, t + 0.5):0.0} dB ({sound.Energy(t, t + 0.5).Left:0.000})"));
}

/// <summary>
/// Clips of a tone with a tiny picture, made once for the class: first-order ambisonic ones with the tone
/// ahead and at the left, a plain stereo one louder on the left, and ambisonic ones whose spatial audio box is damaged.
/// </summary>
public sealed class SpatialSoundClips : IAsyncLifetime
{
    public const double Seconds = 4;

    private readonly TempFolder folder = new("spatial");

    public string? Missing { get; private set; }

    public string Folder => folder.Path;

    /// <summary>Ambisonic, the tone straight ahead (W and X).</summary>
    public string Front => Path.Combine(folder.Path, "front.mp4");

    /// <summary>Ambisonic, the tone 90° to the left (W and Y).</summary>
    public string Left => Path.Combine(folder.Path, "left.mp4");

    /// <summary>Ambisonic, the tone straight above (W and Z).</summary>
    public string Above => Path.Combine(folder.Path, "above.mp4");

    /// <summary>Plain stereo, the tone twice as loud on the left.</summary>
    public string Stereo => Path.Combine(folder.Path, "stereo.mp4");

    /// <summary>The four channels of <see cref="Front"/> without a spatial audio box.</summary>
    public string Plain4 => Path.Combine(folder.Path, "plain4.mp4");

    /// <summary>The four channels of <see cref="Front"/> with a damaged spatial audio box, by the damage; "stereo": <see cref="Stereo"/> with a whole box.</summary>
    public Dictionary<string, string> Damaged { get; } = [];

    public async Task InitializeAsync()
    {
        Missing = Requires.MissingForClips("the test clips are");
        if (Missing is not null)
        {
            return;
        }

        // AmbiX, SN3D: a tone at azimuth a (counter-clockwise from ahead) and elevation e is W = s,
        // Y = s sin a cos e, Z = s sin e, X = s cos a cos e, in ACN order W, Y, Z, X.
        await Task.WhenAll(
            MakeAsync(Plain4, "pan=4.0|c0=c0|c1=0*c0|c2=0*c0|c3=c0"),
            MakeAsync(Path.Combine(folder.Path, "left-plain.mp4"), "pan=4.0|c0=c0|c1=c0|c2=0*c0|c3=0*c0"),
            MakeAsync(Path.Combine(folder.Path, "above-plain.mp4"), "pan=4.0|c0=c0|c1=0*c0|c2=c0|c3=0*c0"),
            MakeAsync(Stereo, "pan=stereo|c0=c0|c1=0.5*c0"));
        var plain = await File.ReadAllBytesAsync(Plain4);
        await File.WriteAllBytesAsync(Front, AmbisonicBox.Insert(plain));
        await File.WriteAllBytesAsync(Left, AmbisonicBox.Insert(await File.ReadAllBytesAsync(Path.Combine(folder.Path, "left-plain.mp4"))));
        await File.WriteAllBytesAsync(Above, AmbisonicBox.Insert(await File.ReadAllBytesAsync(Path.Combine(folder.Path, "above-plain.mp4"))));

        var good = AmbisonicBox.FirstOrder;
        var cut = good[..11].ToArray();
        cut[3] = 11;
        var version = good.ToArray();
        version[8] = 1;
        var channels = good.ToArray();
        channels[19] = 9;
        var overrun = good.ToArray();
        overrun[3] = 200;
        foreach (var (name, box) in new[] { ("cut", cut), ("version", version), ("channels", channels), ("overrun", overrun) })
        {
            string path = Path.Combine(folder.Path, $"damaged-{name}.mp4");
            await File.WriteAllBytesAsync(path, AmbisonicBox.Insert(plain, box));
            Damaged[name] = path;
        }

        Damaged["stereo"] = Path.Combine(folder.Path, "damaged-stereo.mp4");
        await File.WriteAllBytesAsync(Damaged["stereo"], AmbisonicBox.Insert(await File.ReadAllBytesAsync(Stereo), good, channels: 2));
    }

    public Task DisposeAsync()
    {
        folder.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>Plays <paramref name="clip"/> to its end with libvlc's file audio output, the view given by the play position (ms), rendered for headphones unless <paramref name="speakers"/>; the events and the sound written.</summary>
    public (List<MediaPlayerEvent> Events, SoundRecording? Sound) Play(string clip, Func<float, (float Yaw, float Pitch, float Roll)> viewAt, bool speakers = false)
    {
        string wav = Path.Combine(folder.Path, $"{Guid.NewGuid():N}.wav");
        var events = new List<MediaPlayerEvent>();
        string[] arguments = [.. SoundRecording.LibVlcArguments(wav), .. speakers ? ["--no-spatialaudio-headphones"] : Array.Empty<string>()];
        using (var player = new LibVlcMediaPlayer(new LibVlcPlayerOptions { LibVlcArguments = arguments }))
        {
            player.PlayerEvent += (_, kind, _) => events.Add(kind);
            var view = viewAt(0);
            player.UpdateViewpoint(view.Yaw, view.Pitch, view.Roll);
            player.Open(MediaLocation.AbsolutePathOrUrl, clip, autoPlay: true);
            Poll.HeldWithin(
                () =>
                {
                    player.Pump();
                    var v = viewAt(player.CurrentTimeMs);
                    player.UpdateViewpoint(v.Yaw, v.Pitch, v.Roll);
                    return events.Contains(MediaPlayerEvent.FinishedPlaying) || events.Contains(MediaPlayerEvent.Error);
                },
                TimeSpan.FromSeconds(Seconds + 10));
        }

        return (events, File.Exists(wav) ? SoundRecording.Read(wav) : null);
    }

    private static Task<string> MakeAsync(string path, string pan) =>
        ExternalTools.RunAsync("ffmpeg", [
            "-nostdin", "-v", "error", "-y",
            "-f", "lavfi", "-i", $"testsrc2=s=128x64:r=30:d={Seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=2000:sample_rate=48000:duration={Seconds}",
            "-filter_complex", $"[1:a]{pan}[a]", "-map", "0:v", "-map", "[a]",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "30",
            "-c:a", "aac", "-b:a", "192k", "-movflags", "+faststart", path]);
}
