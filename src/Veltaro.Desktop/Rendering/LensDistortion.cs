using Raylib_cs;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// The lens pass of a phone viewer: the stereo frame is drawn into a texture of the window's size, then each
/// eye's half is drawn to the window through a barrel distortion around the half's centre, so the viewer's
/// magnifying lenses (which bend the picture the other way) show straight lines straight. The picture is
/// scaled so the middle of the half's shorter edge stays on its edge; what falls outside is black.
/// Main thread, between BeginDrawing and EndDrawing.
/// </summary>
public sealed class LensDistortion : IDisposable
{
    /// <summary>Radial coefficients of a typical phone viewer: r' = r (1 + K1 r² + K2 r⁴), r = 1 at a half's shorter edge.</summary>
    public const float K1 = 0.22f;

    public const float K2 = 0.24f;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 eye;
        uniform vec2 frameSize;
        uniform vec2 coefficients;
        out vec4 finalColor;
        float grow(float r2) { return 1.0 + coefficients.x * r2 + coefficients.y * r2 * r2; }
        void main()
        {
            // -1..1 across the eye (GL pixels: x, y of its lower-left corner, width, height), round in real units.
            vec2 p = (gl_FragCoord.xy - eye.xy) / eye.zw * 2.0 - 1.0;
            float ratio = eye.w / eye.z;
            p.y *= ratio;
            float edge = min(1.0, ratio);
            vec2 q = p * grow(dot(p, p)) / grow(edge * edge);
            q.y /= ratio;
            if (abs(q.x) > 1.0 || abs(q.y) > 1.0)
            {
                finalColor = vec4(0.0, 0.0, 0.0, 1.0);
                return;
            }
            // The frame's texture holds its rows as the window does (GL: bottom-up), so window pixels map straight.
            vec2 uv = (eye.xy + (q * 0.5 + 0.5) * eye.zw) / frameSize;
            finalColor = vec4(texture(texture0, uv).rgb, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int eyeLoc, sizeLoc, coefficientsLoc;
    private RenderTexture2D frame;

    public LensDistortion()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lens distortion shader did not compile or link (raylib fell back to its default shader); see the GL log above.");
        }

        eyeLoc = Location("eye");
        sizeLoc = Location("frameSize");
        coefficientsLoc = Location("coefficients");
    }

    /// <summary>Starts drawing the stereo frame into the pass's texture, made or remade at <paramref name="width"/>×<paramref name="height"/>.</summary>
    public void Begin(int width, int height)
    {
        if (frame.Id == 0 || frame.Texture.Width != width || frame.Texture.Height != height)
        {
            if (frame.Id != 0)
            {
                Raylib.UnloadRenderTexture(frame);
            }

            frame = Raylib.LoadRenderTexture(width, height);
            if (frame.Id == 0)
            {
                throw new InvalidOperationException($"The lens pass's frame texture ({width}x{height}) could not be made.");
            }

            Raylib.SetTextureFilter(frame.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(frame.Texture, TextureWrap.Clamp);
        }

        Raylib.BeginTextureMode(frame);
    }

    /// <summary>Ends the frame and draws its two halves to the window through the lenses.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        int w = frame.Texture.Width, h = frame.Texture.Height, half = w / 2;
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, sizeLoc, new System.Numerics.Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, coefficientsLoc, new System.Numerics.Vector2(K1, K2), ShaderUniformDataType.Vec2);
        DrawEye(new Rectangle(0, 0, half, h));
        DrawEye(new Rectangle(half, 0, w - half, h));
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (frame.Id != 0)
        {
            Raylib.UnloadRenderTexture(frame);
        }

        Raylib.UnloadShader(shader);
    }

    private void DrawEye(Rectangle area)
    {
        // The eye's rectangle in GL pixels; both halves span the full height, so only x differs from window pixels.
        Raylib.SetShaderValue(shader, eyeLoc, new System.Numerics.Vector4(area.X, 0, area.Width, area.Height), ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(frame.Texture, area, area, System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private int Location(string name)
    {
        int loc = Raylib.GetShaderLocation(shader, name);
        if (loc < 0)
        {
            throw new InvalidOperationException($"The lens distortion shader has no uniform '{name}'.");
        }

        return loc;
    }
}
