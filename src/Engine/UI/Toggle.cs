using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.UI;

/// <summary>
/// A switch drawn as two faces: <see cref="OnImage"/> is shown while it is on, <see cref="OffImage"/>
/// while it is off. A click flips it while it is interactable.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private GameObject? _onImage;
    private GameObject? _offImage;

    public event Action<bool>? OnValueChanged;

    public GameObject? OnImage { get => _onImage; set { _onImage = value; ShowFace(); } }
    public GameObject? OffImage { get => _offImage; set { _offImage = value; ShowFace(); } }

    /// <summary>The state; a change raises <see cref="OnValueChanged"/>, from code too.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        if (on == _isOn) return;
        _isOn = on;
        ShowFace();
        if (notify) Faults.Raise(OnValueChanged, on, this, nameof(OnValueChanged));
    }

    private void ShowFace()
    {
        if (IsAlive(_onImage)) _onImage!.SetActive(_isOn);
        if (IsAlive(_offImage)) _offImage!.SetActive(!_isOn);
    }

    public override void Awake() => ShowFace();

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }
}
