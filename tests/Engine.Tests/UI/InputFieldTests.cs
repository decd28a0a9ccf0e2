/*
 * Drives an InputField with simulated clicks, keys, typed text and a clipboard, and checks its
 * text, caret, change notices and what it leaves to other components. Kit builds the world, a
 * canvas and one field at the screen centre; its helpers queue input and then run frames, so an
 * assert after a helper sees the result. The field takes no typing until it has been clicked. The
 * last test needs no field: it reads the world's typed text through TypedProbe, which hands each
 * frame's text to a callback.
 */
using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class InputFieldTests
{
    sealed class Kit : IDisposable
    {
        public readonly World World;
        readonly IDisposable _scope;
        public readonly InputField Field;
        public readonly List<string> Changes = new();
        public string? Clipboard;

        public Kit()
        {
            // The lambda reads the Clipboard field when it is called, so a test can change the
            // clipboard or set it to null after construction.
            var platform = new DesktopPlatform(new Logger(false)) { ClipboardReader = () => Clipboard };
            World = TestWorlds.InMemory(platform: platform);
            _scope = World.Enter();
            World.Input.ScreenWidth = 720;
            World.Input.ScreenHeight = 1280;
            var canvas = UIBuild.ScreenCanvas(World);
            EventSystem.For(World);
            Field = UIBuild.InputField(canvas.Node, "Field", new Vector2(400, 64), "Search", 30, Color.white, Color.black, new Color(0.5f, 0.5f, 0.5f, 1));
            Field.onValueChanged.AddListener(Changes.Add);
            World.Run(1);
        }

        public void Frame(int n = 1) => World.Run(n);
        /// <summary>
        /// Press and release go into separate frames. The point is the centre of the 720 x 1280
        /// screen, which the field covers.
        /// </summary>
        public void Click() { World.Input.PointerDown(0, new Vector2(360, 640)); Frame(); World.Input.PointerUp(0, new Vector2(360, 640)); Frame(); }
        public void Type(string s) { World.Input.TypeText(s); Frame(); }
        public void Key(Key k, bool repeat = false)
        {
            // A repeat is sent alone, as from a key already held. A plain stroke puts down and up
            // into one frame, so the field must react to the press and not to the state left at
            // the frame's end.
            if (repeat) World.Input.KeyRepeat(k);
            else { World.Input.KeyDown(k); World.Input.KeyUp(k); }
            Frame();
        }
        public void Ctrl(Key k)
        {
            // Control stays down through the frame that handles the letter and is let go
            // afterwards. Engine.Key is spelled out because inside Kit the plain name Key means
            // the method above.
            World.Input.KeyDown(Engine.Key.Control);
            World.Input.KeyDown(k);
            World.Input.KeyUp(k);
            Frame();
            World.Input.KeyUp(Engine.Key.Control);
            Frame();
        }
        /// <summary>
        /// The scope is left before its world is disposed, the reverse of the order in the
        /// constructor.
        /// </summary>
        public void Dispose() { _scope.Dispose(); World.Dispose(); }
    }

    [Fact]
    public void A_click_gives_the_field_the_keyboard_and_typing_editing_and_the_caret_keys_work_at_the_caret()
    {
        using var k = new Kit();
        k.Type("ignored");
        Assert.Equal("", k.Field.text); // not focused yet
        Assert.True(k.Field.placeholder!.Node.ActiveSelf);
        k.Click();
        Assert.True(k.Field.isFocused);
        k.Type("bnjo");
        Assert.Equal("bnjo", k.Field.text);
        Assert.False(k.Field.placeholder.Node.ActiveSelf);
        Assert.Equal("bnjo", k.Field.textComponent.text);
        // Two strokes and one repeat take the caret from 4 to 1, between b and n, where the next
        // letter goes in.
        k.Key(Key.Left); k.Key(Key.Left); k.Key(Key.Left, repeat: true);
        Assert.Equal(1, k.Field.caretPosition);
        k.Type("a");
        Assert.Equal("banjo", k.Field.text);
        k.Key(Key.End);
        k.Key(Key.Backspace);
        Assert.Equal("banj", k.Field.text);
        k.Key(Key.Home);
        k.Key(Key.Delete);
        Assert.Equal("anj", k.Field.text);
        k.Key(Key.Backspace); // nothing before the caret
        Assert.Equal("anj", k.Field.text);
        k.Key(Key.End); k.Key(Key.Delete); // nothing after it
        // Four letters typed in one frame give one entry, and the two strokes with nothing to
        // delete give none.
        Assert.Equal(["bnjo", "banjo", "banj", "anj"], k.Changes); // one change a frame at most, none without one
        // Held, Backspace repeats.
        k.Key(Key.Backspace, repeat: true); k.Key(Key.Backspace, repeat: true);
        Assert.Equal("a", k.Field.text);
    }

    [Fact]
    public void Letters_of_any_script_are_typed_and_a_letter_of_two_units_or_with_its_accent_is_one_step_and_one_delete()
    {
        using var k = new Kit();
        k.Click();
        k.Type("日本 é");
        k.Type("e\u0301"); // e and a combining acute accent
        k.Type("👍");       // two UTF-16 units
        Assert.Equal("日本 ée\u0301👍", k.Field.text);
        k.Key(Key.Left);
        // The caret counts UTF-16 units but moves by whole letters: this step covers the two units
        // of the emoji, the next one the two units of e and its accent.
        Assert.Equal("日本 ée\u0301".Length, k.Field.caretPosition);
        k.Key(Key.Left);
        Assert.Equal("日本 é".Length, k.Field.caretPosition);
        k.Key(Key.End);
        k.Key(Key.Backspace);
        Assert.Equal("日本 ée\u0301", k.Field.text);
        k.Key(Key.Backspace);
        Assert.Equal("日本 é", k.Field.text);
        // Control characters never reach the text, however they come.
        k.Type("\t\u0007x\n");
        Assert.Equal("日本 éx", k.Field.text);
        k.Field.text = "a\r\nb";
        Assert.Equal("ab", k.Field.text);
        // The old caret lay beyond the end of the shorter new text, so it has to come back inside;
        // 2 is the new end.
        Assert.Equal(2, k.Field.caretPosition);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboards_first_line_up_to_the_limit_and_the_shortcut_letter_is_not_typed()
    {
        using var k = new Kit();
        k.Field.characterLimit = 10;
        k.Click();
        k.Type("x");
        k.Clipboard = "cherry\tblossom\nsecond line";
        k.World.Input.KeyDown(Key.Control);
        k.World.Input.KeyDown(Key.V);
        k.World.Input.TypeText("v"); // a system that sends the letter too
        k.Frame();
        k.World.Input.KeyUp(Key.V);
        k.World.Input.KeyUp(Key.Control);
        k.Frame();
        Assert.Equal("xcherrybl", k.Field.text[..9]);
        // x and cherry make 7 units, which leaves room for 3 more: blo.
        Assert.Equal(10, k.Field.text.Length); // the tab went, the rest cut at the limit
        Assert.Equal("xcherryblo", k.Field.text);
        k.Clipboard = null;
        k.Ctrl(Key.V);
        Assert.Equal("xcherryblo", k.Field.text);
        // A copy that starts with blank lines still pastes its first line of text.
        k.Field.text = "";
        // The first three lines are empty or hold just spaces, so the fourth is the one pasted.
        k.Clipboard = "\r\n  \n\nbanjo\r\nsecond";
        k.Ctrl(Key.V);
        Assert.Equal("banjo", k.Field.text);
        // At the limit nothing more goes in, and a pair of units is never cut in half.
        k.Field.text = "123456789";
        // 9 units plus 2 would make 11, over the limit of 10, so the whole emoji is refused.
        k.Type("👍");
        Assert.Equal("123456789", k.Field.text);
    }

    [Fact]
    public void While_its_screen_does_not_have_the_keys_the_field_takes_nothing_and_leaves_the_typing_to_others()
    {
        using var k = new Kit();
        bool mine = false;
        k.Field.canType = () => mine;
        // The click comes while canType returns false. Typing works further down without a second
        // click, so the field keeps what the click gave it.
        k.Click();
        var other = new Node(k.World, "Other").AddComponent<TypedProbe>();
        string seen = "";
        other.Seen = s => seen += s;
        k.World.Input.TypeText("abc");
        k.Frame();
        Assert.Equal("", k.Field.text);
        Assert.Equal("abc", seen); // still there for whoever has the keys
        mine = true;
        k.Type("xyz");
        Assert.Equal("xyz", k.Field.text);
        k.Key(Key.Backspace);
        Assert.Equal("xy", k.Field.text);
        mine = false;
        // Editing keys obey canType as well as typed letters do.
        k.Key(Key.Backspace);
        Assert.Equal("xy", k.Field.text);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_a_long_text_moves_left_to_keep_it_in_view()
    {
        using var k = new Kit();
        Assert.False(k.Field.caret!.Node.ActiveSelf);
        k.Click();
        Assert.True(k.Field.caret.Node.ActiveSelf);
        bool seenOff = false;
        // Stops at the first frame with the caret off and gives up after 60.
        for (int i = 0; i < 60 && !seenOff; i++) { k.Frame(); seenOff = !k.Field.caret.Node.ActiveSelf; }
        Assert.True(seenOff, "the caret does not blink");
        k.Type(new string('m', 60));
        var text = k.Field.textComponent.rectTransform;
        Assert.True(text.anchoredPosition.X < 0, "the text did not move left");
        // The text's parent is the window it is seen through, so its width bounds where the caret
        // may stand.
        float view = text.Node.Parent!.GetComponent<RectTransform>()!.rect.width;
        Assert.InRange(k.Field.caret.anchoredPosition.X, 0, view);
        k.Key(Key.Home);
        Assert.Equal(0, text.anchoredPosition.X);
        Assert.Equal(0, k.Field.caret.anchoredPosition.X);
        k.Field.DeactivateInputField();
        k.Frame();
        Assert.False(k.Field.caret.Node.ActiveSelf);
    }

    [Fact]
    public void Typed_characters_last_one_frame_and_carry_no_control_characters()
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        string seen = "";
        w.Input.TypeText("a\bb\u001bc");
        var probe = new Node(w, "Probe").AddComponent<TypedProbe>();
        probe.Seen = s => seen += s;
        w.Run(1);
        Assert.Equal("abc", seen);
        // The probe is called again in this frame; leftover text would turn seen into abcabc.
        w.Run(1);
        Assert.Equal("abc", seen); // gone with its frame
    }

    sealed class TypedProbe : Component
    {
        public Action<string>? Seen;
        /// <summary>
        /// Runs on frames without typing too and then passes an empty text, which is why the
        /// callbacks append.
        /// </summary>
        protected override void Update() => Seen?.Invoke(World.Input.TypedText);
    }
}
