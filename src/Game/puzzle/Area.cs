using Configs;
using Engine;

namespace Controllers;

/// <summary>
/// One paintable region: its neighbours, the kind it holds, its flowers and whether it clashes
/// with a neighbour. A clashing area shows the mistake ground and pulses in step with the others.
/// </summary>
public sealed class Area : Component
{
    private readonly List<Area> _neighbours = new();
    private FlowerTypes _currentFlower = FlowerTypes.NoFlower;
    private MeshRenderer? _render;
    private Material? _usualMat;
    private Material? _mistakeMat;
    private readonly List<Flower> _flowers = new();
    private bool _incorrectFlowers;
    private Animation? _animation;

    public List<Area> Neighbours => _neighbours;
    public FlowerTypes CurrentFlower => _currentFlower;
    public bool IncorrectFlowers => _incorrectFlowers;

    public override void OnEnable()
    {
        _render = GetComponent<MeshRenderer>();
        _animation = GetComponent<Animation>();
        var game = GameController.Instance;
        _usualMat = game?.CorrectGroundMaterial;
        _mistakeMat = game?.MistakeGroundMaterial;
        if (_render != null) _render.material = _usualMat;
    }

    public void AddNeighbour(Transform neighbour)
    {
        var area = neighbour.gameObject.GetComponent<Area>();
        if (area != null) _neighbours.Add(area);
    }

    public void AddFlower(Flower flower) => _flowers.Add(flower);

    public List<Flower> GetAreaFlowers() => _flowers;

    /// <summary>The area now holds <paramref name="type"/>: clashes around it are marked and repaired at once.</summary>
    public void SetFlowers(FlowerTypes type)
    {
        _currentFlower = type;
        var clash = false;
        foreach (var n in _neighbours)
        {
            if (n._currentFlower == type)
            {
                n.ShowMistake();
                if (!clash) ShowMistake();
                clash = true;
            }
            else
            {
                n.CheckForMistake();
            }
        }
        if (!clash) FixMistake();
    }

    public void CheckForMistake()
    {
        var clash = false;
        foreach (var m in _neighbours)
        {
            if (m._currentFlower != _currentFlower || _currentFlower == FlowerTypes.NoFlower) continue;
            m.ShowMistake();
            if (!clash) ShowMistake();
            clash = true;
        }
        if (!clash) FixMistake();
    }

    public void ShowMistake()
    {
        _incorrectFlowers = true;
        if (_render != null) _render.material = _mistakeMat;
        GameController.Instance?.SynchronizeMistakes();
    }

    public void FixMistake()
    {
        _incorrectFlowers = false;
        if (_render != null) _render.material = _usualMat;
        _animation?.Stop();
    }

    public void RestartAnimation()
    {
        if (_animation == null) return;
        _animation.Stop();
        _animation.Play("GroundMistake");
    }

    public void RemoveFlowers()
    {
        for (var i = _flowers.Count - 1; i >= 0; i--)
            if (IsAlive(_flowers[i])) Destroy(_flowers[i].gameObject);
        _flowers.Clear();
        _currentFlower = FlowerTypes.NoFlower;
        if (_incorrectFlowers) FixMistake();
    }
}
