using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// Draws many meshes with one shader bound throughout. raylib's DrawMesh binds and unbinds the shader,
/// every texture slot and the vertex array around each call; on a software renderer that costs about
/// 35 µs a mesh, here about 6. PERF: the whole reason this class exists.
/// <para>Between <see cref="Begin"/> and <see cref="End"/> nothing may go through raylib's own draw
/// batch (shapes, text, billboards).</para>
/// </summary>
internal sealed unsafe class MeshPass
{
    private ShaderProgram? _program;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Matrix4x4 _viewProjection;
    private int _mvp;
    private int _model;
    private int _normal;
    private uint _texture;

    /// <summary>The program bound by <see cref="Begin"/>, null outside a pass.</summary>
    public ShaderProgram? Program => _program;

    /// <summary>Binds the program, with the view and projection of the current 3D mode.</summary>
    public void Begin(ShaderProgram program)
    {
        Rlgl.DrawRenderBatchActive();
        _program = program;
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _viewProjection = Raymath.MatrixMultiply(_view, _projection);
        var locs = program.Shader.Locs;
        _mvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        _model = locs[(int)ShaderLocationIndex.MatrixModel];
        _normal = locs[(int)ShaderLocationIndex.MatrixNormal];
        Rlgl.EnableShader(program.Shader.Id);
        int view = locs[(int)ShaderLocationIndex.MatrixView];
        if (view >= 0)
        {
            Rlgl.SetUniformMatrix(view, _view);
        }

        int projection = locs[(int)ShaderLocationIndex.MatrixProjection];
        if (projection >= 0)
        {
            Rlgl.SetUniformMatrix(projection, _projection);
        }

        int sampler = locs[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        }

        _texture = 0;
        Texture(Rlgl.GetTextureIdDefault());
    }

    public void Texture(uint id)
    {
        if (id == _texture)
        {
            return;
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        _texture = id;
    }

    /// <summary>A uniform of the bound program, by its cached location; sent only when it changed.</summary>
    public void Uniform(int loc, float value) => _program!.Set(loc, value);

    public void Uniform(int loc, Vector3 value) => _program!.Set(loc, value);

    public void Uniform(int loc, Vector4 value) => _program!.Set(loc, value);

    /// <summary>Draws one uploaded mesh with a model matrix in raylib's layout (see <see cref="GlSpace.ModelForRaylib"/>)
    /// and its normal matrix (the transposed inverse).</summary>
    public void Draw(in RlMesh mesh, in Matrix4x4 model, in Matrix4x4 normal)
    {
        Model(model, normal);
        DrawRange(mesh, 0, mesh.TriangleCount * 3);
    }

    /// <summary>Sets the model matrix (raylib's layout) and its normal matrix for the draws that follow.</summary>
    public void Model(in Matrix4x4 model, in Matrix4x4 normal)
    {
        // The product raylib's DrawMesh forms, in its matrix convention, with view × projection formed once.
        var mvp = Raymath.MatrixMultiply(model, _viewProjection);
        Rlgl.SetUniformMatrix(_mvp, mvp);
        RenderCounters.UniformSets++;
        if (_model >= 0)
        {
            Rlgl.SetUniformMatrix(_model, model);
            RenderCounters.UniformSets++;
        }

        if (_normal >= 0)
        {
            Rlgl.SetUniformMatrix(_normal, normal);
            RenderCounters.UniformSets++;
        }

    }

    /// <summary>Draws <paramref name="indexCount"/> indices of an uploaded mesh from <paramref name="firstIndex"/>,
    /// with the matrices of the last <see cref="Model"/>.</summary>
    public void DrawRange(in RlMesh mesh, int firstIndex, int indexCount)
    {
        System.Diagnostics.Debug.Assert(_program is not null, "DrawRange outside Begin and End.");
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            return;
        }

        Rlgl.DrawVertexArrayElements(firstIndex, indexCount, null);
        RenderCounters.Draws++;
        RenderCounters.Triangles += indexCount / 3;
    }

    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _program = null;
    }
}
