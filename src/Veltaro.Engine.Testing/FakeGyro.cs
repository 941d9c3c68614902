using System.Numerics;
using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>An orientation sensor whose attitude the test sets.</summary>
public sealed class FakeGyro : IGyro
{
    public bool Enabled { get; set; }

    public Quaternion Attitude { get; set; } = Quaternion.Identity;
}
