using System.Numerics;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Draws a pass's meshes the way raylib's DrawMesh feeds a program (its matrices, worked out by raylib's own
/// matrix functions, so the pictures do not change by a bit), without what DrawMesh does around every mesh:
/// binding the program and the material's texture, then unbinding both with the mesh's vertex array. Under
/// software rendering those switches cost more than drawing one of the course's small blocks or rocks.
/// Programs drawn this way take their colours from their own uniforms: no texture or material colour is fed.
/// Use <see cref="Begin"/> with the pass's matrices set, then <see cref="Draw"/> per mesh, then <see cref="End"/>.
/// </summary>
internal sealed unsafe class MeshDrawer
{
    private Matrix4x4 _view, _projection;
    private uint _program;
    private int _locMvp, _locModel, _locNormal;

    /// <summary>Each mesh through raylib's DrawMesh, as the drawer's results are compared with.</summary>
    public bool ThroughRaylib { get; set; }

    /// <summary>Takes the matrices set now as the pass's view and projection.</summary>
    public void Begin()
    {
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _program = 0;
    }

    /// <summary>Draws <paramref name="mesh"/> through <paramref name="program"/>, placed by <paramref name="transform"/> (raylib's column-major order).</summary>
    public void Draw(ShaderProgram program, Raylib_cs.Mesh mesh, Matrix4x4 transform)
    {
        if (ThroughRaylib)
        {
            Raylib.DrawMesh(mesh, program.Material, transform);
            return;
        }
        var shader = program.Shader;
        // Setting a uniform binds its program, so another program's surface set between two draws may be bound now.
        Rlgl.EnableShader(shader.Id);
        if (shader.Id != _program) Use(shader);
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        if (_locModel != -1) Rlgl.SetUniformMatrix(_locModel, model);
        if (_locNormal != -1) Rlgl.SetUniformMatrix(_locNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.SetUniformMatrix(_locMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds what the draws left bound (the state DrawMesh leaves behind).</summary>
    public void End()
    {
        if (_program == 0) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        _program = 0;
    }

    /// <summary>A program's first draw of the pass: its view and projection, and where its per-mesh matrices go.</summary>
    private void Use(Shader shader)
    {
        _program = shader.Id;
        int locView = shader.Locs[(int)ShaderLocationIndex.MatrixView];
        int locProjection = shader.Locs[(int)ShaderLocationIndex.MatrixProjection];
        if (locView != -1) Rlgl.SetUniformMatrix(locView, _view);
        if (locProjection != -1) Rlgl.SetUniformMatrix(locProjection, _projection);
        _locMvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _locModel = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        _locNormal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
    }
}
