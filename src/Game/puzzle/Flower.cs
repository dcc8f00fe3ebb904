using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Progression;
using Random = Flowerbed.Engine.Core.Random;

namespace Flowerbed.Game.Puzzle;

/// <summary>One planted flower: it takes its skin's model and a shade by its size, and grows in.</summary>
public sealed class Flower : Component
{
    private FlowerTypes _type;
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private Animation? _animation;
    private float _fitRadius = float.PositiveInfinity;

    public FlowerTypes Type => _type;

    /// <summary>
    /// Largest distance from the flower's stem that its model may reach across the ground, or
    /// infinity for no limit. A flower with a limit is scaled down, in both sizes alike, until its
    /// widest size fits; it keeps the limit when it later changes kind.
    /// </summary>
    public float FitRadius
    {
        get => _fitRadius;
        set => _fitRadius = value > 0f ? value : float.PositiveInfinity;
    }

    // Scene authoring: the flower template's own parts, set by its builder.
    public MeshFilter? Filter { get => _filter; set => _filter = value; }
    public MeshRenderer? Renderer { get => _renderer; set => _renderer = value; }
    public Animation? Animation { get => _animation; set => _animation = value; }

    public void SetFlower(FlowerTypes type, bool isSpawning, float sizeS, float sizeL)
    {
        var customization = CustomizationController.Instance;
        if (customization == null || (uint)type >= (uint)customization.Flowers.Length)
        {
            Log.Error($"No skin for flower kind {type}");
            return;
        }
        var config = customization.Flowers[(int)type].FlowerAppearance;
        _type = type;
        var mesh = config.Filter?.sharedMesh;
        if (_filter != null) _filter.SharedMesh = mesh;
        if (float.IsFinite(_fitRadius))
        {
            var k = FitFactor(mesh, MathF.Max(sizeS, sizeL));
            sizeS *= k;
            sizeL *= k;
        }
        Transform.EulerAngles = new System.Numerics.Vector3(0, Random.Range(-180f, 180f), 0);
        var u = Random.Range(0f, 1f);
        var s = u >= 0.5f ? sizeS : sizeL;
        Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
        if (_renderer != null && config.Shades.Length >= 2)
            _renderer.Material = s == sizeS ? config.Shades[1] : config.Shades[0];
        _animation?.Play("Lily_Grow");
        if (isSpawning) GetComponentInParent<Area>()?.AddFlower(this);
    }

    // The factor, at most 1, that keeps the model's ground reach at this scale within the fit radius.
    private float FitFactor(Mesh? mesh, float scale)
    {
        var reach = GroundReach(mesh) * scale;
        return reach > _fitRadius ? _fitRadius / reach : 1f;
    }

    /// <summary>The farthest any vertex of the model lies from its stem across the ground (x-z), at scale 1.</summary>
    public static float GroundReach(Mesh? mesh)
    {
        if (mesh == null) return 0f;
        var reach = 0f;
        foreach (var v in mesh.Vertices)
        {
            var r = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            if (r > reach) reach = r;
        }
        return reach;
    }

    /// <summary>A little bounce of the flower; the clash display itself lives on the area.</summary>
    public void ShowMistake() => _animation?.Play("Lily_IncorrectBounce");
}
