using System.Numerics;
using Raylib_cs;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// The 360 view: a quad over the viewport whose fragment shader turns each pixel into a view direction
/// and that into equirectangular (u, v), so the picture is seen from inside with no seam or pole
/// artefacts. Directions stay in the engine's left-handed space: u = 0.5 looks along +z, u = 0.75 along
/// +x (to the right), v = 0 straight up. <c>uvRect</c> picks one eye's part of a stereo frame.
/// </summary>
public sealed class EquirectShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewForward;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform float tanHalfFov;
        uniform float aspect;
        uniform vec4 uvRect;
        uniform vec2 texelSize;
        uniform float clampU;
        uniform vec4 viewport;
        out vec4 finalColor;
        const float PI = 3.14159265358979;
        void main()
        {
            // Window position to -1..1 across the viewport (x, y of its lower-left corner in GL pixels, width, height).
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(viewForward + ndc.x * tanHalfFov * aspect * viewRight + ndc.y * tanHalfFov * viewUp);
            float u = 0.5 + atan(dir.x, dir.z) / (2.0 * PI);
            float v = 0.5 - asin(clamp(dir.y, -1.0, 1.0)) / PI;
            vec2 uv = uvRect.xy + vec2(u, v) * uvRect.zw;
            // Stay half a texel inside this eye's part so filtering never mixes in the other eye.
            uv.y = clamp(uv.y, uvRect.y + 0.5 * texelSize.y, uvRect.y + uvRect.w - 0.5 * texelSize.y);
            if (clampU > 0.5)
            {
                uv.x = clamp(uv.x, uvRect.x + 0.5 * texelSize.x, uvRect.x + uvRect.z - 0.5 * texelSize.x);
            }
            finalColor = texture(texture0, uv) * colDiffuse * fragColor;
        }
        """;

    private readonly Shader shader;
    private readonly int forwardLoc, rightLoc, upLoc, tanLoc, aspectLoc, uvRectLoc, texelLoc, clampLoc, viewportLoc;

    public EquirectShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The 360 view shader did not compile or link (raylib fell back to its default shader); see the GL log above.");
        }

        forwardLoc = Location("viewForward");
        rightLoc = Location("viewRight");
        upLoc = Location("viewUp");
        tanLoc = Location("tanHalfFov");
        aspectLoc = Location("aspect");
        uvRectLoc = Location("uvRect");
        texelLoc = Location("texelSize");
        clampLoc = Location("clampU");
        viewportLoc = Location("viewport");
    }

    /// <summary>
    /// Draws <paramref name="texture"/> as a sphere seen from inside into <paramref name="viewport"/> (pixels from
    /// the top-left of a framebuffer <paramref name="framebufferHeight"/> pixels high). The view axes are in
    /// the sphere's own frame; <paramref name="verticalFovDegrees"/> is the camera's.
    /// </summary>
    public void Draw(Texture2D texture, Rectangle viewport, int framebufferHeight, Vector3 forward, Vector3 right, Vector3 up,
        float verticalFovDegrees, Vector4 uvRect, bool clampHorizontally, Color tint)
    {
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, forwardLoc, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, rightLoc, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, upLoc, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, tanLoc, MathF.Tan(verticalFovDegrees * MathF.PI / 360f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, aspectLoc, viewport.Width / MathF.Max(1, viewport.Height), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, uvRectLoc, uvRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, texelLoc, new Vector2(1f / texture.Width, 1f / texture.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, clampLoc, clampHorizontally ? 1f : 0f, ShaderUniformDataType.Float);
        var glViewport = new Vector4(viewport.X, framebufferHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        Raylib.SetShaderValue(shader, viewportLoc, glViewport, ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), viewport, Vector2.Zero, 0, tint);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(shader);

    private int Location(string name)
    {
        int loc = Raylib.GetShaderLocation(shader, name);
        if (loc < 0)
        {
            throw new InvalidOperationException($"The 360 view shader has no uniform '{name}'.");
        }

        return loc;
    }
}
