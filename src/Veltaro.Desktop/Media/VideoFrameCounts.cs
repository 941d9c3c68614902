namespace Veltaro.Desktop.Media;

/// <summary>
/// Picture counters of a <see cref="LibVlcMediaPlayer"/> since it was created, for statistics.
/// While playing, pictures decoded ≈ <see cref="Shown"/> + <see cref="Skipped"/>.
/// </summary>
/// <param name="Delivered">Pictures libvlc handed over, repeats included (it shows the last one again about every 80 ms while paused or starved).</param>
/// <param name="Shown">New pictures put into <see cref="LibVlcMediaPlayer.Frame"/> (content changed).</param>
/// <param name="Repeats">Pictures taken that equalled the one before: paused or starved redisplays.</param>
/// <param name="Skipped">Pictures libvlc replaced before the main thread took them (the host pumped too rarely).</param>
public readonly record struct VideoFrameCounts(long Delivered, long Shown, long Repeats, long Skipped);
