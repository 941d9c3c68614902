namespace Veltaro.DemoServer;

/// <summary>One step of preparing the demo catalogue, for a progress bar: <paramref name="Step"/> of
/// <paramref name="Total"/> steps are done, and <paramref name="Text"/> says what just finished.</summary>
public readonly record struct DemoProgress(int Step, int Total, string Text);
