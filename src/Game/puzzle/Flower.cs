using Configs;
using Engine;
using Random = Engine.Random;

namespace Controllers;

/// <summary>One planted flower: it takes its skin's model and a shade by its size, and grows in.</summary>
public sealed class Flower : Component
{
    private FlowerTypes _type;
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private Animation? _animation;

    public FlowerTypes Type => _type;

    public void Configure(MeshFilter filter, MeshRenderer renderer, Animation animation)
    {
        _filter = filter;
        _renderer = renderer;
        _animation = animation;
    }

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
        if (_filter != null) _filter.sharedMesh = config.Filter?.sharedMesh;
        transform.eulerAngles = new System.Numerics.Vector3(0, Random.Range(-180f, 180f), 0);
        var u = Random.Range(0f, 1f);
        var s = u >= 0.5f ? sizeS : sizeL;
        transform.localScale = new System.Numerics.Vector3(s, s, s);
        if (_renderer != null && config.Shades.Length >= 2)
            _renderer.material = s == sizeS ? config.Shades[1] : config.Shades[0];
        _animation?.Play("Lily_Grow");
        if (isSpawning) GetComponentInParent<Area>()?.AddFlower(this);
    }

    /// <summary>A little bounce of the flower; the clash display itself lives on the area.</summary>
    public void ShowMistake() => _animation?.Play("Lily_IncorrectBounce");
}
