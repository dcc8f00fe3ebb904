namespace Engine;

/// <summary>Holds the mesh an object draws (and that a mesh collider takes).</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the object's mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    private MeshFilter? _filter;

    public Material? material { get; set; }
    public Material? sharedMaterial { get => material; set => material = value; }

    /// <summary>Extra colour multiplied over the material (clips animate it), white by default.</summary>
    public Color tint { get; set; } = Color.white;

    public MeshFilter? Filter => IsAlive(_filter) ? _filter : _filter = GetComponent<MeshFilter>();

    /// <summary>The world-space box around the mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = Filter?.sharedMesh;
            if (mesh == null) return new Bounds(transform.position, transform.position);
            return mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}
