using System.Numerics;

namespace Flowerbed.Engine.Core;

/// <summary>
/// A named builder of a fresh object tree. "Copying a template" builds a new tree; the new
/// components are awoken and enabled together once the tree is built and placed.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        World.BeginBatch();
        try
        {
            var go = _build();
            if (parent != null) go.Transform.SetParent(parent, false);
            return go;
        }
        finally
        {
            World.EndBatch();
        }
    }

    /// <summary>Builds the tree under <paramref name="parent"/> at a world position and rotation.</summary>
    public GameObject Instantiate(Transform? parent, Vector3 position, Quaternion rotation)
    {
        World.BeginBatch();
        try
        {
            var go = _build();
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            return go;
        }
        finally
        {
            World.EndBatch();
        }
    }

    public override string ToString() => $"Template '{Name}'";
}
