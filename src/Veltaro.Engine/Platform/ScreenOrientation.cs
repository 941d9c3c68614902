namespace Veltaro.Engine.Platform;

public enum ScreenOrientation
{
    /// <summary>Upright, taller than wide: the menus.</summary>
    Portrait,

    /// <summary>Turned a quarter anticlockwise, wider than tall: VR mode.</summary>
    LandscapeLeft,
}
