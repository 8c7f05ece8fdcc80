/*
 * Drives a text field, a dropdown and a toggle through the test host and checks their values,
 * focus and change events. Build lays out one scene with all of them; tests look widgets up by
 * path, subscribe to their events and then act by path, by mouse point or by queued InputFrames.
 * Handlers add to a list, so the notifications can be checked along with the values. BackWatcher
 * serves the back key test by recording the frames in which Escape goes down.
 */
using System.Numerics;

namespace Velkarn.Platform.Tests.Widgets;

[Collection("engine")]
public class FieldTests
{
    static TestHost Build()
    {
        var t = TestHost.Start(() => SceneManager.RegisterScene("S", _ =>
        {
            var canvas = new Node("Canvas");
            canvas.Stretch();
            var name = new Node("Name", canvas) { sizeDelta = new Vector2(400, 80), anchoredPosition = new Vector2(0, -200) };
            name.AddComponent<InputField>().characterLimit = 8;
            var other = new Node("Other", canvas) { sizeDelta = new Vector2(400, 80), anchoredPosition = new Vector2(0, 200) };
            other.AddComponent<InputField>();
            var mode = new Node("Mode", canvas) { sizeDelta = new Vector2(300, 60) };
            mode.AddComponent<Dropdown>().options = new List<string> { "Classic", "Teams", "Blitz" };
            var sound = new Node("Sound", canvas) { sizeDelta = new Vector2(60, 60), anchoredPosition = new Vector2(500, 0) };
            var check = new Node("Check", sound);
            var toggle = sound.AddComponent<Toggle>();
            toggle.graphic = check;
            // Sets the starting state without raising onValueChanged; Check must be hidden from
            // the start.
            toggle.SetIsOnWithoutNotify(false);
        }));
        t.LoadScene("S");
        return t;
    }

    [Fact]
    public void TypedTextAndBackspaceReachOnlyTheFocusedFieldWithinTheLimit()
    {
        using var t = Build();
        var name = t.Get<InputField>("Canvas/Name");
        var changes = new List<string>();
        var ended = new List<string>();
        name.onValueChanged += changes.Add;
        name.onEndEdit += ended.Add;

        // Each \b removes one character: Z, Zo, Zoë, Zo, Z, then Za and on until "Zara♠ lo"
        // reaches the limit of 8 and the rest is dropped.
        t.Type("Canvas/Name", "Zoë\b\bara♠ long name");
        Assert.True(name.isFocused);
        Assert.Equal("Zara♠ lo", name.text);
        Assert.Equal("Z", changes[0]);
        Assert.Equal("Zoë", changes[2]);
        Assert.Equal("Zo", changes[3]);

        t.Click("Canvas/Other");
        Assert.False(name.isFocused);
        // Losing focus raises onEndEdit once, with the final text.
        Assert.Equal(new[] { "Zara♠ lo" }, ended);
        t.Type("Canvas/Other", "x\n");
        Assert.Equal("Zara♠ lo", name.text);
        Assert.Equal("x", t.TextOf("Canvas/Other"));
        Assert.False(t.Get<InputField>("Canvas/Other").isFocused); // Enter ends the edit
    }

    [Fact]
    public void KeyboardFramesTypeIntoTheFieldFocusedByTheMouse()
    {
        using var t = Build();
        t.ClickAt(t.Get("Canvas/Name").worldRect.Center);
        var input = (ScriptedInput)t.host.input;
        input.Enqueue(new InputFrame { typed = "ab" });
        var back = new InputFrame();
        back.keysDown.Add(KeyCode.Backspace);
        input.Enqueue(back);
        // One queued frame each: "ab" is typed, then Backspace leaves "a".
        t.StepFrames(2);
        Assert.Equal("a", t.TextOf("Canvas/Name"));

        // The pasted line break becomes a space, so "a" plus "B7 Q" gives "aB7 Q".
        Clipboard.SetText("B7\nQ");
        var paste = new InputFrame();
        paste.keysHeld.Add(KeyCode.LeftControl);
        paste.keysDown.Add(KeyCode.V);
        input.Enqueue(paste);
        t.StepFrames(1);
        Assert.Equal("aB7 Q", t.TextOf("Canvas/Name"));
    }

    [Fact]
    public void DropdownOpensAListAndPickingAnItemSetsTheValue()
    {
        using var t = Build();
        var mode = t.Get<Dropdown>("Canvas/Mode");
        var picked = new List<int>();
        mode.onValueChanged += picked.Add;

        t.Select("Canvas/Mode", 2);
        Assert.Equal(2, mode.value);
        Assert.False(mode.isExpanded);
        Assert.Equal("Blitz", t.TextOf("Canvas/Mode"));

        t.Click("Canvas/Mode");
        // The open list is found at the root, not under Canvas/Mode.
        Assert.True(t.IsActive("Dropdown List"));
        t.ClickAt(new Vector2(10, 10)); // outside the list: closes, nothing picked
        Assert.False(mode.isExpanded);
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsGraphic()
    {
        using var t = Build();
        var values = new List<bool>();
        t.Get<Toggle>("Canvas/Sound").onValueChanged += values.Add;
        Assert.False(t.IsActive("Canvas/Sound/Check"));
        t.Click("Canvas/Sound");
        Assert.True(t.IsActive("Canvas/Sound/Check"));
        t.Click("Canvas/Sound");
        // Changes the state without an event, so values keeps only the two clicks.
        t.Get<Toggle>("Canvas/Sound").SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, values);
    }

    [Fact]
    public void BackKeyIsEscapeForOneFrame()
    {
        using var t = Build();
        var seen = new List<long>();
        t.Get("Canvas").AddComponent<BackWatcher>().seen = seen;
        // Frames run on after the press, so a key-down lasting longer than one frame would add a
        // second entry.
        t.StepFrames(2).PressBack().StepFrames(2);
        Assert.Single(seen);
    }

    sealed class BackWatcher : Behaviour
    {
        public List<long> seen = new();
        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) seen.Add(Time.frameCount);
        }
    }
}
