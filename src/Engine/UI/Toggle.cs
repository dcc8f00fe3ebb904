namespace Engine.UI;

/// <summary>
/// A switch drawn as two faces: <see cref="onImage"/> is shown while it is on, <see cref="offImage"/>
/// while it is off. A click flips it while it is interactable.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private GameObject? _onImage;
    private GameObject? _offImage;

    public event Action<bool>? onValueChanged;

    public GameObject? onImage { get => _onImage; set { _onImage = value; ShowFace(); } }
    public GameObject? offImage { get => _offImage; set { _offImage = value; ShowFace(); } }

    /// <summary>The state; a change raises <see cref="onValueChanged"/>, from code too.</summary>
    public bool isOn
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
        if (notify) Faults.Raise(onValueChanged, on, this, nameof(onValueChanged));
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
        isOn = !_isOn;
    }
}
