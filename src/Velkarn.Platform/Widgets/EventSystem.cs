/*
 * Turns one frame of input into hover, press, click and text entry on widgets. Process hit-tests
 * the mouse position, updates the hovered, pressed and focused widgets kept in State, and passes
 * typed characters to the focused field. HitTest separates the node that was struck from the
 * widget that answers for it, so a click on a label can reach the button above it. Focus changes
 * go through Focus, which ends the old field's edit, and a widget being disabled calls Forget so
 * that no reference to it lingers here.
 */
using System.Numerics;

namespace Velkarn.Platform;

/// <summary>
/// Routes the mouse and keyboard to widgets. Hit-testing walks the tree from the topmost drawn node down
/// (persistent roots, then scene roots, children before parents, last sibling first); inactive subtrees
/// are skipped. A press and release on the same interactable widget is a click.
/// </summary>
public static class EventSystem
{
    sealed class State
    {
        public Selectable? hovered;
        public Selectable? pressed;
        public InputField? focused;
    }

    /// <summary>
    /// Looked up on every access, so the static properties follow whichever app instance is
    /// current.
    /// </summary>
    static State S => AppInstance.Current.Part<State>();

    public static Selectable? hovered { get => S.hovered; private set => S.hovered = value; }
    public static Selectable? pressed { get => S.pressed; private set => S.pressed = value; }
    public static InputField? focused { get => S.focused; private set => S.focused = value; }

    public static HitResult HitTest(Vector2 referencePoint)
    {
        var roots = SceneManager.RootsInDrawOrder();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            var hit = Hit(root, root.RootRect(), Matrix3x2.Identity, referencePoint);
            if (hit != null) return new HitResult(hit, TargetOf(hit));
        }
        return new HitResult(null, null);
    }

    /// <summary>
    /// Depth-first search in reverse draw order. Each level passes its own rect and accumulated
    /// matrix down, because children are laid out and transformed relative to them.
    /// </summary>
    static Node? Hit(Node n, RectF parentRect, Matrix3x2 parentWorld, Vector2 p)
    {
        if (!n.activeSelf || n.isDestroyed) return null;
        var rect = n.LayoutRectIn(parentRect);
        var world = n.LocalMatrix(rect) * parentWorld;
        // A matrix without an inverse, such as one with zero scale, has no local point to test, so
        // the node and its subtree are skipped.
        if (!Matrix3x2.Invert(world, out var inv)) return null;
        bool inside = rect.Contains(Vector2.Transform(p, inv));
        var children = n.children;
        var mask = n.GetComponent<RectMask>();
        // Children clipped away by a mask cannot be clicked where they are not drawn.
        if (inside || mask == null || !mask.enabled)
        {
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var h = Hit(children[i], rect, world, p);
                if (h != null) return h;
            }
        }
        // Returning null for a node that takes no rays lets the search go on to siblings and roots
        // drawn beneath it.
        return inside && n.raycastTarget ? n : null;
    }

    /// <summary>
    /// One live, enabled component is enough; blocksRaycasts counts even when the image's
    /// raycastTarget is false.
    /// </summary>
    internal static bool TakesRaysByComponents(Node n)
    {
        foreach (var c in n.components)
        {
            if (c.isDestroyed || !c.enabled) continue;
            if (c is Selectable s && s.raycastTarget) return true;
            if (c is Graphic g && g.raycastTarget) return true;
            if (c is Image img && img.blocksRaycasts) return true;
        }
        return false;
    }

    /// <summary>A hit on a plain graphic goes to the nearest selectable above it; a blocker keeps it.</summary>
    static Selectable? TargetOf(Node hit)
    {
        var own = OwnSelectable(hit);
        if (own != null) return own;
        var img = hit.GetComponent<Image>();
        if (img != null && img.enabled && img.blocksRaycasts) return null;
        // Disabled selectables are passed over, but a non-interactable one is still returned and
        // so absorbs the click.
        for (var p = hit.parent; p != null; p = p.parent)
        {
            var s = OwnSelectable(p);
            if (s != null) return s;
        }
        return null;
    }

    static Selectable? OwnSelectable(Node n)
    {
        foreach (var c in n.components)
            if (c is Selectable s && s.enabled && !s.isDestroyed) return s;
        return null;
    }

    /// <summary>Why a widget cannot be clicked now, or null when a click at its centre reaches it.</summary>
    public static string? WhyNotClickable(Selectable s)
    {
        var n = s.node;
        if (s.isDestroyed || n.isDestroyed) return $"'{n.path}' is destroyed";
        if (!n.activeInHierarchy) return $"'{n.path}' is not active";
        if (!s.enabled) return $"the {s.GetType().Name} on '{n.path}' is disabled";
        if (!s.interactable) return $"'{n.path}' is not interactable";
        var centre = n.worldRect.Center;
        var hit = HitTest(centre);
        if (hit.target == s) return null;
        return hit.node == null
            ? $"'{n.path}' does not take clicks at its centre {centre}"
            : $"'{n.path}' is covered by '{hit.node.path}'";
    }

    /// <summary>Delivers a click to the widget as if pressed and released on it.</summary>
    internal static void Click(Selectable s)
    {
        if (s is InputField f)
        {
            Focus(f);
            return;
        }
        // Ends the open edit first, so onEndEdit runs before the widget's own action, as with a
        // real press.
        if (focused != null) Focus(null);
        s.Activate();
    }

    internal static void Process(InputFrame f)
    {
        bool anyMouse = f.buttonDown[0] || f.buttonUp[0] || f.buttonHeld[0];
        var hit = HitTest(f.mousePosition);
        var target = hit.target != null && hit.target.IsInteractable() ? hit.target : null;
        hovered = target;
        if (anyMouse || f.buttonDown[0])
        {
            if (f.buttonDown[0])
            {
                pressed = target;
                Focus(target as InputField);
            }
            if (f.buttonUp[0])
            {
                // Cleared before Activate, so click handlers no longer see the widget as pressed.
                // Pressing A and releasing over B activates neither; input fields are left out
                // because the press already focused them.
                var p = pressed;
                pressed = null;
                if (p != null && p == target && p is not InputField) p.Activate();
            }
        }

        if (focused != null)
        {
            if (!focused.IsInteractable())
            {
                Focus(null);
                return;
            }
            var typed = f.typed;
            bool control = f.keysHeld.Contains(KeyCode.LeftControl) || f.keysHeld.Contains(KeyCode.RightControl);
            // Line breaks become spaces because Type ends the edit at the first one: "a\r\nb" is
            // pasted as "a b".
            if (control && f.keysDown.Contains(KeyCode.V)) typed += Clipboard.GetText().Replace("\r", "").Replace("\n", " ");
            if (f.keysDown.Contains(KeyCode.Backspace)) typed += "\b";
            // Appended last, so text arriving in the same frame is entered before the edit ends.
            if (f.keysDown.Contains(KeyCode.Return) || f.keysDown.Contains(KeyCode.KeypadEnter)) typed += "\n";
            if (typed.Length > 0) focused.Type(typed);
        }
    }

    internal static void Focus(InputField? field)
    {
        if (focused == field) return;
        var old = focused;
        // Set before EndEdit, so an onEndEdit handler sees the new focus and may change it again.
        focused = field;
        old?.EndEdit();
    }

    internal static void Forget(Selectable s)
    {
        if (hovered == s) hovered = null;
        if (pressed == s) pressed = null;
        if (focused == s) Focus(null);
    }
}
