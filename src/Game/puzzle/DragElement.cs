using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Random = Flowerbed.Engine.Core.Random;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// One palette item. It bounces gently while idle; dragged out over the map it leaves a
/// placeholder in its slot, and released over an area it plants its kind there, then returns.
/// A click picks its kind instead (see <see cref="PlayControls"/>): it then stays raised.
/// </summary>
public sealed class DragElement : RunComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>How much larger a picked card stands than at rest.</summary>
    public const float RaisedScale = 1.15f;

    /// <summary>The longest drop ray, in world units.</summary>
    public const float MaxDropDistance = 30f;

    private Template? _copy;
    private float _bounceForce = 1.1f;
    private float _bounceTime = 0.3f;
    private float _minBouncePause = 1f;
    private float _maxBouncePause = 3f;

    private FlowerTypes _type;
    private Sprite? _icon;
    private Transform? _defaultParentTransform;
    private Transform? _dragParentTransform;
    private int _siblingIndex;
    private float _defaultScale = 1f;
    private Sequence? _bounce;
    private GameObject? _currentCopy;
    private bool _raised;

    // Scene authoring: set by the scene builder.
    /// <summary>The placeholder left in the item's slot while it is dragged.</summary>
    public Template? PlaceholderTemplate { get => _copy; set => _copy = value; }
    public float BounceForce { get => _bounceForce; set => _bounceForce = value; }
    public float BounceTime { get => _bounceTime; set => _bounceTime = value; }
    public float MinBouncePause { get => _minBouncePause; set => _minBouncePause = value; }
    public float MaxBouncePause { get => _maxBouncePause; set => _maxBouncePause = value; }

    public FlowerTypes Type
    {
        get => _type;
        set => _type = value;
    }

    public Sprite? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            var image = GetComponent<Image>();
            if (image != null) image.Sprite = value;
        }
    }

    public Transform? DefaultParentTransform
    {
        get => _defaultParentTransform;
        set { if (value != null) _defaultParentTransform = value; }
    }

    public Transform? DragParentTransform
    {
        get => _dragParentTransform;
        set { if (value != null) _dragParentTransform = value; }
    }

    public int SiblingIndex
    {
        get => _siblingIndex;
        set { if (value > 0) _siblingIndex = value; }
    }

    public bool IsDragged => IsAlive(_currentCopy);

    /// <summary>Whether the card stands raised as the picked kind.</summary>
    public bool IsRaised => _raised;

    public override void OnEnable()
    {
        _defaultScale = Transform.LocalScale.X;
        var pause = Random.Range(_minBouncePause, _maxBouncePause);
        _bounce?.Kill();
        _bounce = Tween.Sequence().SetLink(GameObject)
            .AppendInterval(pause)
            .Append(Transform.ScaleTo(_defaultScale * _bounceForce, _bounceTime).SetEase(Ease.InOutSine))
            .Append(Transform.ScaleTo(_defaultScale, _bounceTime).SetEase(Ease.InOutSine))
            .SetLoops(-1);
    }

    public override void OnDisable() => _bounce?.Kill();

    public void OnPointerClick(PointerEventData data) => Run?.Controls?.TogglePick(this);

    /// <summary>Raised as the picked kind: the bounce rests and the card grows a little; lowered, it settles and bounces again.</summary>
    public void SetRaised(bool raised)
    {
        if (raised == _raised) return;
        _raised = raised;
        if (raised)
        {
            _bounce?.Pause();
            Transform.ScaleTo(_defaultScale * RaisedScale, 0.15f).SetEase(Ease.OutBack).SetLink(GameObject);
        }
        else
        {
            Transform.ScaleTo(_defaultScale, 0.15f).SetLink(GameObject).OnComplete(() => { if (!_raised) _bounce?.Restart(); });
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
        // A drag takes the card in hand: whatever was picked is let go.
        Run?.Controls?.DropPick();
        _bounce?.Pause();
        if (_dragParentTransform != null) Reparent(_dragParentTransform);
        CreateCopy();
    }

    public void OnDrag(PointerEventData data) => FollowPointer();

    public void OnEndDrag(PointerEventData data)
    {
        RemoveCopy();
        if (_defaultParentTransform != null)
        {
            Transform.SetParent(_defaultParentTransform, false);
            Transform.SetSiblingIndex(_siblingIndex);
        }

        // A drop counts at any time, also while the won map turns; one beside every area changes nothing.
        var game = Run?.Game;
        if (game != null && MapPick.DropTarget(Input.MousePosition) is { } area)
        {
            Log.Info($"{_type} dropped on {area.GameObject.Name}");
            game.PlayerPlant(area, _type);
        }

        Transform.ScaleTo(_defaultScale, 0.2f).OnComplete(() => _bounce?.Restart());
    }

    public void CreateCopy()
    {
        if (_copy == null || _defaultParentTransform == null) return;
        _currentCopy = _copy.Instantiate(_defaultParentTransform);
        var image = _currentCopy.GetComponent<Image>();
        if (image != null) image.Sprite = _icon;
        _currentCopy.Transform.SetSiblingIndex(_siblingIndex);
    }

    public void RemoveCopy()
    {
        if (IsAlive(_currentCopy)) Destroy(_currentCopy);
        _currentCopy = null;
    }

    // The item is drawn by the interface, so it follows the pointer on the canvas rather than in the world.
    private void FollowPointer()
    {
        if (Transform is not RectTransform rt) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        rt.CanvasPosition = canvas.ScreenToCanvas(Input.MousePosition);
    }

    private void Reparent(Transform parent)
    {
        if (Transform is RectTransform rt)
        {
            var at = rt.CanvasPosition;
            rt.SetParent(parent, false);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.CanvasPosition = at;
        }
        else
        {
            Transform.SetParent(parent, true);
        }
    }
}
