using Flowerbed.Engine.Core;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.Rendering;

/// <summary>Holds the mesh an object draws (and that a mesh collider takes).</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws the object's mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    private MeshFilter? _filter;

    public Material? Material { get; set; }
    public Material? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>Extra colour multiplied over the material (clips animate it), white by default.</summary>
    public Color Tint { get; set; } = Color.White;

    public MeshFilter? Filter => IsAlive(_filter) ? _filter : _filter = GetComponent<MeshFilter>();

    /// <summary>The world-space box around the mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            if (mesh == null) return new Bounds(Transform.Position, Transform.Position);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
