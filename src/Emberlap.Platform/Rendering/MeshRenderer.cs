namespace Emberlap.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>When false the mesh is in world coordinates already and the transform is ignored.</summary>
    public bool UseTransform { get; set; } = true;
}
