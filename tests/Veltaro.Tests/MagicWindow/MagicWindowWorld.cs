/*
 * Sets up the scene that the magic window tests share and drives it frame by frame. The
 * constructor ties the fake platform to the world's clock, makes the world current, wires the
 * camera and runs one frame. A test then changes the fakes, advances with Step or Drag, reads View
 * or Gyro, and disposes the fakes at the end.
 */
using System.Numerics;
using Veltaro.App.App;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.MagicWindow;

/// <summary>A world with the fakes, a main camera carrying <see cref="GyroController"/>, and a hidden black cover.</summary>
internal sealed class MagicWindowWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public MagicWindowWorld(Quaternion? attitude = null)
    {
        World = new World();
        Fakes = FakePlatform.Create(() => World.Time, () => World.FrameCount);
        World.Platform = Fakes.Services;
        World.MakeCurrent();
        // Set before the first frame below, so that frame already sees the wanted attitude.
        Fakes.Gyro.Attitude = attitude ?? Attitudes.Upright;

        BlackSphere = new SceneObject("Black Sphere", World);
        BlackSphere.SetActive(false);

        CameraObject = new SceneObject("Main Camera", World);
        Camera = CameraObject.AddComponent<Camera>();
        Camera.isMain = true;
        Gyro = CameraObject.AddComponent<GyroController>();
        Gyro.blackSphere = BlackSphere;
        Step();
    }

    public World World { get; }

    public FakePlatform Fakes { get; }

    public FakeInput Input => Fakes.Input;

    public SceneObject BlackSphere { get; }

    public SceneObject CameraObject { get; }

    public Camera Camera { get; }

    public GyroController Gyro { get; }

    public Transform View => CameraObject.Transform;

    public void Step(int frames = 1) => World.StepFrames(frames, Frame);

    /// <summary>One finger down, moved by <paramref name="by"/> pixels over <paramref name="moves"/> frames, and lifted.</summary>
    public void Drag(Vector2 by, int moves = 1, Vector2? from = null)
    {
        // A drag takes moves + 2 frames: one for the press, one for each move and one for the
        // lift. With zero moves the loop and its division are skipped, which leaves a tap.
        var at = from ?? new Vector2(270, 480);
        Input.TouchDown(0, at);
        Step();
        for (int i = 0; i < moves; i++)
        {
            at += by / moves;
            Input.TouchMove(0, at);
            Step();
        }

        Input.TouchUp(0);
        Step();
    }

    public void Dispose() => Fakes.Dispose();
}
