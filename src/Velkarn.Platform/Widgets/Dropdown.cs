/*
 * Holds an index into a list of strings and, while open, a separate node tree with a clickable row
 * for each string. Activate toggles between Show and Hide; a row's click assigns value, which
 * clamps, refreshes the caption and notifies, and then hides the list. Code that edits options
 * directly has to call RefreshShownValue for the caption to follow, as AddOptions and ClearOptions
 * do.
 */
using System.Numerics;

namespace Velkarn.Platform;

/// <summary>
/// A choice among <see cref="options"/>. A click opens a list (a root node "Dropdown List" with one button
/// "Item {i}" per option over a full-screen blocker); picking an item sets <see cref="value"/>.
/// </summary>
public class Dropdown : Selectable
{
    int _value;

    public List<string> options = new();

    public Action<int>? onValueChanged;

    /// <summary>Optional label kept showing the chosen option; without one the renderer draws the caption.</summary>
    public Text? captionText;

    public float fontSize = 32;

    public Color textColor = new(0.196f, 0.196f, 0.196f);

    public Color listColor = Color.white;

    public Node? listNode { get; private set; }

    /// <summary>
    /// The list lives outside this widget's node and can be destroyed without Hide, so a non-null
    /// reference alone does not mean it is open.
    /// </summary>
    public bool isExpanded => listNode != null && !listNode.isDestroyed;

    public int value
    {
        get => _value;
        set
        {
            // Clamped before comparing: with three options and value 2, assigning 9 becomes 2 and
            // raises nothing.
            int v = Clamp(value);
            if (v == _value) return;
            SetValueWithoutNotify(v);
            // A throwing handler is logged here, so a row's click still reaches its Hide call.
            try
            {
                onValueChanged?.Invoke(v);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public string? selectedText => _value >= 0 && _value < options.Count ? options[_value] : null;

    public void SetValueWithoutNotify(int v)
    {
        _value = Clamp(v);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = selectedText ?? "";
    }

    int Clamp(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    internal override void Activate()
    {
        if (isExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (isExpanded || options.Count == 0) return;
        var own = node.worldRect;
        var list = new Node("Dropdown List");
        var sceneOfNode = node.scene;
        // Keeps the list in the dropdown's own scene. Persistent roots draw last, so a persistent
        // dropdown's list would otherwise appear beneath them.
        if (sceneOfNode != null && list.scene != sceneOfNode) list.SetParent(sceneOfNode.root);
        list.Stretch();
        var blocker = list.AddComponent<Image>();
        blocker.color = Color.clear;
        // The blocker is invisible but still takes clicks, so a click outside the rows closes the
        // list.
        blocker.blocksRaycasts = true;
        list.AddComponent<Button>().onClick.AddListener(Hide);

        float itemH = Math.Max(own.Height, fontSize * 1.6f);
        float top = own.Bottom;
        var rootSize = list.RootRect();
        // Opens upwards when the rows would pass the bottom edge. With a height of 1080, own.Y
        // 900, Bottom 960 and five rows of 60, 960 + 300 exceeds 1080, so top becomes 900 - 300 =
        // 600.
        if (top + itemH * options.Count > rootSize.Height) top = Math.Max(0, own.Y - itemH * options.Count);
        for (int i = 0; i < options.Count; i++)
        {
            // A copy for each row; the lambda would otherwise capture the shared i, which equals
            // options.Count by the time a row is clicked.
            int index = i;
            var item = new Node("Item " + i, list)
            {
                anchorMin = Vector2.Zero,
                anchorMax = Vector2.Zero,
                pivot = Vector2.Zero,
                sizeDelta = new Vector2(own.Width, itemH),
                anchoredPosition = new Vector2(own.X, top + i * itemH),
            };
            var bg = item.AddComponent<Image>();
            bg.color = i == _value ? Color.Lerp(listColor, Color.gray, 0.25f) : listColor;
            item.AddComponent<Button>().onClick.AddListener(() =>
            {
                value = index;
                Hide();
            });
            var label = new Node("Label", item);
            label.Stretch(16, 0, 16, 0);
            var t = label.AddComponent<Text>();
            t.text = options[i];
            t.fontSize = fontSize;
            t.color = textColor;
            t.alignment = TextAlign.MiddleLeft;
            t.wrap = false;
        }
        listNode = list;
    }

    public void Hide()
    {
        if (listNode != null) Node.Destroy(listNode);
        listNode = null;
    }

    /// <summary>
    /// The list is not a child of this node, so it would stay on screen if it were not hidden here.
    /// </summary>
    public override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Gives the clone its own list, so editing one dropdown's options leaves the other's
        // alone. listNode is cleared without destroying it, because an open list belongs to the
        // source.
        options = new List<string>(options);
        onValueChanged = null;
        listNode = null;
    }
}
