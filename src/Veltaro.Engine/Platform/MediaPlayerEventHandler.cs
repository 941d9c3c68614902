namespace Veltaro.Engine.Platform;

/// <summary>A listener of <see cref="IMediaPlayer.PlayerEvent"/>; <paramref name="errorCode"/> is 0 unless the platform gives one.</summary>
public delegate void MediaPlayerEventHandler(IMediaPlayer player, MediaPlayerEvent kind, int errorCode);
