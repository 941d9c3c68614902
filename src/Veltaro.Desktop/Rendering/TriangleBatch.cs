using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Triangles gathered in one managed array and handed to GL in one upload, drawn with raylib's default
/// shader in runs of one texture each. rlgl's immediate mode takes two or three native calls a vertex;
/// the menus' shapes and glyphs are thousands of vertices a frame. While a batch is open
/// (<see cref="Shapes.Batch"/>) the shapes and the font atlas write here; whatever else draws through rlgl
/// must <see cref="Flush"/> first, so that both keep their order. Main thread; needs the GL context.
/// </summary>
public sealed unsafe class TriangleBatch : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private BatchVertex[] vertices = new BatchVertex[16384];
    private readonly List<(uint Texture, int First)> runs = [];
    private int count;
    private uint texture;
    private Color color = Color.White;
    private uint vao;
    private uint vbo;
    private int capacity;

    /// <summary>The texture the next vertices sample (raylib's white shapes texture for plain colours).</summary>
    public void SetTexture(uint id) => texture = id;

    /// <summary>The colour of the next vertices.</summary>
    public void SetColor(Color c) => color = c;

    /// <summary>One vertex at pixel (<paramref name="x"/>, <paramref name="y"/>) with texture coordinates (<paramref name="u"/>, <paramref name="v"/>).</summary>
    public void Vertex(float x, float y, float u, float v)
    {
        if (runs.Count == 0 || runs[^1].Texture != texture)
        {
            runs.Add((texture, count));
        }

        if (count == vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }

        vertices[count++] = new BatchVertex(x, y, u, v, color);
    }

    /// <summary>Draws what rlgl holds, then everything gathered here, and starts empty.</summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (count == 0)
        {
            return;
        }

        int* locs = Rlgl.GetShaderLocsDefault();
        int bytes = count * sizeof(BatchVertex);
        if (bytes > capacity)
        {
            Create(locs, Math.Max(bytes, vertices.Length * sizeof(BatchVertex)));
        }

        fixed (BatchVertex* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(vbo, data, bytes, 0);
        }

        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(vao);
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < runs.Count; i++)
        {
            int end = i + 1 < runs.Count ? runs[i + 1].First : count;
            Rlgl.EnableTexture(runs[i].Texture);
            Rlgl.DrawVertexArray(runs[i].First, end - runs[i].First);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        runs.Clear();
        count = 0;
    }

    public void Dispose()
    {
        if (vao != 0)
        {
            Rlgl.UnloadVertexArray(vao);
            Rlgl.UnloadVertexBuffer(vbo);
            vao = vbo = 0;
            capacity = 0;
        }
    }

    // One vertex array with its buffer, laid out as BatchVertex, on the default shader's attribute slots.
    private void Create(int* locs, int bytes)
    {
        Dispose();
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, bytes, true);
        capacity = bytes;
        int stride = sizeof(BatchVertex);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false, stride, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, stride, 12);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, stride, 20);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(int location, int components, int type, bool normalized, int stride, int offset)
    {
        if (location < 0)
        {
            return;
        }

        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private readonly struct BatchVertex(float x, float y, float u, float v, Color c)
    {
        public readonly float X = x;
        public readonly float Y = y;
        public readonly float Z = 0;
        public readonly float U = u;
        public readonly float V = v;
        public readonly byte R = c.R;
        public readonly byte G = c.G;
        public readonly byte B = c.B;
        public readonly byte A = c.A;
    }
}
