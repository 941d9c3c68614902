using System.Numerics;

namespace Veltaro.Engine.Platform;

/// <summary>
/// The device's orientation sensor. Main thread only; <see cref="Attitude"/> is the latest sample.
/// </summary>
public interface IGyro
{
    /// <summary>Sensor on or off; off saves power. Reading <see cref="Attitude"/> while off gives the last sample.</summary>
    bool Enabled { get; set; }

    /// <summary>
    /// The device orientation as the phone's sensor reports it: identity with the device lying flat,
    /// screen up, its top edge towards the sensor's reference direction; components unchanged from
    /// the sensor, not converted to the engine's left-handed space. The camera maths turns it into
    /// a view with Euler(90, 0, 0) × Attitude × Euler(0, 0, 180). Identity until the first sample.
    /// </summary>
    Quaternion Attitude { get; }
}
