using Veltaro.Engine;

namespace Veltaro.App.Backend;

/// <summary>A scene component kept for the scene's layout; it holds nothing and does nothing.</summary>
public sealed class V_AWSS3Manager : Component;
