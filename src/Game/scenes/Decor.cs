using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Art;

namespace Flowerbed.Game.Scenes;

/// <summary>The border decorations a level can place by name: stones, small bushes and fence pieces.</summary>
public static class Decor
{
    private static readonly Material DecorMaterial = new("Decoration", Color.White);
    private static readonly Dictionary<string, Template> Templates = new()
    {
        ["Stone"] = Make("Stone", () => Decorations.Stone(ModelDetail.Map)),
        ["Bush"] = Make("Bush", () => Decorations.Bush(ModelDetail.Map)),
        ["Fence"] = Make("Fence", Decorations.Fence),
    };

    public static Template? Template(string name) => Templates.GetValueOrDefault(name);

    private static Template Make(string name, Func<Mesh> mesh)
    {
        Mesh? cached = null;
        return new Template(name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<MeshFilter>().SharedMesh = cached ??= mesh();
            go.AddComponent<MeshRenderer>().Material = DecorMaterial;
            return go;
        });
    }
}
