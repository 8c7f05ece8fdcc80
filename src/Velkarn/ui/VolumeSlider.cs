using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// A horizontal slider from 0 to 1: press on the track and drag; the value follows the mouse and is handed
/// to <see cref="onChanged"/> as it moves, and <see cref="onReleased"/> runs once when the button comes up.
/// </summary>
public class VolumeSlider : Behaviour
{
    public Image? fill;
    public Node? knob;
    public Text? valueText;
    public Button? track;
    public Action<float>? onChanged;
    public Action? onReleased;

    float _value;
    bool _dragging;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            Show();
        }
    }

    public bool isDragging => _dragging;

    public override void Update()
    {
        if (track == null) return;
        var mouse = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0) && EventSystem.HitTest(mouse).target == track) _dragging = true;
        if (!_dragging) return;
        var r = track.node.worldRect;
        float next = r.Width > 0 ? Math.Clamp((mouse.X - r.X) / r.Width, 0f, 1f) : _value;
        if (MathF.Abs(next - _value) > 0.0001f)
        {
            value = next;
            onChanged?.Invoke(_value);
        }
        if (!Input.GetMouseButton(0))
        {
            _dragging = false;
            // Let go over the track, the click says so; dragged off it, this does.
            if (EventSystem.HitTest(mouse).target != track)
                onReleased?.Invoke();
        }
    }

    void Show()
    {
        if (fill != null) fill.fillAmount = _value;
        if (knob != null && track != null) knob.anchoredPosition = new Vector2((_value - 0.5f) * track.node.sizeDelta.X, 0);
        if (valueText != null) valueText.text = $"{MathF.Round(_value * 100)}%";
    }

    /// <summary>A captioned slider row: caption, track with its fill and knob, and the value in per cent.</summary>
    public static VolumeSlider Row(Node parent, string name, string caption, Vector2 at, float width)
    {
        var row = UiKit.Box(name + "Row", parent, at, new Vector2(width, 88));
        UiKit.Picture(row, ArtKeys.PanelDark);
        UiKit.Label("Caption", row, caption, 36, Palette.TextLight, new Vector2(-width / 2 + 150, 0), new Vector2(260, 70), TextAlign.MiddleLeft, bold: true, wrap: false);
        float trackWidth = width - 470;
        var trackNode = UiKit.Box(name + "Slider", row, new Vector2(60, 0), new Vector2(trackWidth, 22));
        var back = UiKit.Picture(trackNode, null, Palette.WithAlpha(Palette.InkBlack, 0.8f));
        back.cornerRadius = 11;
        back.raycastTarget = true;
        var slider = row.AddComponent<VolumeSlider>();
        slider.track = trackNode.AddComponent<Button>();
        // A press let go on the track is its click: the value is kept (and an effects slider plays it).
        slider.track.onClick.AddListener(() => slider.onReleased?.Invoke());
        var fillNode = UiKit.Stretch(UiKit.Create("Fill", trackNode));
        slider.fill = UiKit.Picture(fillNode, null, Palette.Gold);
        slider.fill.cornerRadius = 11;
        slider.knob = UiKit.Box("Knob", trackNode, Vector2.Zero, new Vector2(44, 44));
        UiKit.Picture(slider.knob, null, Palette.GoldLight).cornerRadius = 22;
        slider.valueText = UiKit.Label("Value", row, "", 34, Palette.GoldLight, new Vector2(width / 2 - 70, 0), new Vector2(120, 64), bold: true, wrap: false);
        return slider;
    }
}

