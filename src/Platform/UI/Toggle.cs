using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>
/// An on/off switch. Shown either as a sliding knob on a track (<see cref="knob"/>, <see cref="track"/>)
/// or as a mark that appears when on (<see cref="checkmark"/>), or both.
/// </summary>
public sealed class Toggle : Selectable
{
    bool _isOn = true;
    float knobPosition = 1f;

    public readonly UiEvent<bool> onValueChanged = new();

    public RectTransform? knob;
    public Image? track;
    public GameObject? checkmark;
    public Color onColor = Color.FromBytes(76, 217, 100);
    public Color offColor = Color.FromBytes(120, 124, 140);
    /// <summary>Gap between the knob and the ends of the track, in canvas units.</summary>
    public float knobInset = 8f;

    public Toggle() { pressScale = 0.96f; }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without running the handlers (a screen showing a saved setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (checkmark != null) checkmark.SetActive(value);
        if (notify) onValueChanged.Invoke(value);
    }

    protected override void OnClick() => isOn = !isOn;

    protected internal override void OnEnable()
    {
        // A switch that appears shows its state at once; only a flip while in view slides.
        knobPosition = _isOn ? 1f : 0f;
        ApplyLook();
    }

    protected internal override void Update()
    {
        base.Update();
        float target = _isOn ? 1f : 0f;
        if (knobPosition != target)
        {
            knobPosition = Mathf.MoveTowards(knobPosition, target, engine.Time.unscaledDeltaTime / 0.15f);
        }
        ApplyLook();
    }

    void ApplyLook()
    {
        if (checkmark != null && checkmark.activeSelf != _isOn) checkmark.SetActive(_isOn);
        float t = Mathf.SmoothStep(0f, 1f, knobPosition);
        if (knob != null)
        {
            var anchor = new Vector2(t, 0.5f);
            if (knob.anchorMin != anchor || knob.pivot != anchor) knob.SetAnchors(anchor, anchor, anchor);
            var pos = new Vector2(Mathf.LerpUnclamped(knobInset, -knobInset, t), 0);
            if (knob.anchoredPosition != pos) knob.anchoredPosition = pos;
        }
        if (track != null) track.color = Color.Lerp(offColor, onColor, t);
    }
}
