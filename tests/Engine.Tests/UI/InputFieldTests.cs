/*
 * Checks typing, pasting, focus, placeholder and caret of an InputField through simulated input.
 * The constructor puts one field on the canvas; a tap at (0, 0) hits it and gives it focus, and
 * one at (0, 500) lands outside. Play turns a short script into key presses, each followed by a
 * frame, so that edits are handled one at a time and in order. Tests tap first and then play,
 * since typing without focus is ignored.
 */
using System.Numerics;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.UI;

public class InputFieldTests
{
    private readonly UiHarness _ui = new();
    private readonly InputField _field;

    public InputFieldTests()
    {
        _field = Ui.CreateInputField(_ui.Root, "Mail", new Vector2(600, 100), 40, Color.Black, Color.White, "e-mail");
    }

    /// <summary>
    /// One frame per step: plain characters are typed; '#' backspace, '~' delete, '&lt;' left, '&gt;' right,
    /// '^' home, '$' end; text in braces is pasted.
    /// </summary>
    private void Play(string script)
    {
        var input = _ui.Runtime.Input;
        for (int i = 0; i < script.Length; i++)
        {
            char c = script[i];
            switch (c)
            {
                case '#': input.PressKey(InputKey.Backspace); break;
                case '~': input.PressKey(InputKey.Delete); break;
                case '<': input.PressKey(InputKey.Left); break;
                case '>': input.PressKey(InputKey.Right); break;
                case '^': input.PressKey(InputKey.Home); break;
                case '$': input.PressKey(InputKey.End); break;
                case '{':
                    // The brace must be closed, or the search gives -1 and the slice throws. Signs
                    // inside it are pasted as they stand, a written \n becomes a real line break,
                    // and the index moves to the closing brace so that the text is not typed as
                    // well.
                    int end = script.IndexOf('}', i);
                    input.Paste(script[(i + 1)..end].Replace("\\n", "\n"));
                    i = end;
                    break;
                default: input.Type(c); break;
            }
            _ui.Frame();
        }
    }

    /// <summary>
    /// A limit of 0 means none. In "abc&lt;&lt;X" the caret goes from 3 back to 1, so X lands after
    /// the a. Moving right past the end or deleting back at the start changes nothing. With a limit
    /// of 5, pasting after "ab" keeps just the first three characters, and a pasted line break is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(0, "abc", "abc")]
    [InlineData(0, "abc#", "ab")]
    [InlineData(0, "abc<<#", "bc")]
    [InlineData(0, "abc^~", "bc")]
    [InlineData(0, "abc<<X", "aXbc")]
    [InlineData(0, "ab^>>>$#", "a")]
    [InlineData(0, "###a", "a")]
    [InlineData(5, "abcdefg", "abcde")]
    [InlineData(5, "ab{c@d.com}", "abc@d")]
    [InlineData(0, "a{x\\ny}b", "axyb")]
    [InlineData(0, "ab<{<size=9>}", "a<size=9>b")]
    public void Typing_edits_the_text_at_the_caret(int limit, string script, string expected)
    {
        _field.CharacterLimit = limit;
        var changes = new List<string>();
        _field.OnValueChanged.AddListener(changes.Add);
        _ui.Tap(0, 0);

        Play(script);

        Assert.Equal(expected, _field.Text);
        // The label has to show a pasted size tag as plain characters and not read it as markup.
        Assert.Equal(expected, _field.TextLabel!.PlainText);
        Assert.Equal(expected, changes.LastOrDefault() ?? "");
    }

    [Fact]
    public void Typing_needs_focus_and_a_press_elsewhere_ends_the_edit()
    {
        var ended = new List<string>();
        _field.OnEndEdit.AddListener(ended.Add);

        Play("a");
        Assert.Equal("", _field.Text);

        _ui.Tap(0, 0);
        Play("hi");
        // Ends the edit, so the x that follows is lost and the end event comes once, with "hi".
        _ui.Tap(0, 500);
        Play("x");

        Assert.Equal("hi", _field.Text);
        Assert.False(_field.IsFocused);
        Assert.Equal(new[] { "hi" }, ended);
    }

    [Fact]
    public void Enter_ends_the_edit()
    {
        var ended = new List<string>();
        _field.OnEndEdit.AddListener(ended.Add);
        _ui.Tap(0, 0);
        Play("ok");

        _ui.Runtime.Input.PressKey(InputKey.Enter);
        _ui.Frame();
        // Typed after Enter has taken the focus away, so it must not reach the text.
        Play("z");

        Assert.False(_field.IsFocused);
        Assert.Equal("ok", _field.Text);
        Assert.Equal(new[] { "ok" }, ended);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty()
    {
        _ui.Frame();
        Assert.True(_field.Placeholder!.Enabled);

        // Set from code and checked without a frame between, so the placeholder has to react at
        // once.
        _field.Text = "x";
        Assert.False(_field.Placeholder.Enabled);
    }

    [Fact]
    public void Caret_blinks_in_real_time_and_follows_the_text()
    {
        // With game time stopped, only real time can drive the blink: off at 0.6 s, on again at
        // 1.1 s.
        _ui.Runtime.Time.TimeScale = 0f;
        _ui.Tap(0, 0);
        var caret = _field.Caret!;
        Assert.True(caret.Enabled);

        _ui.Frame(0.6);
        Assert.False(caret.Enabled);
        _ui.Frame(0.5);
        Assert.True(caret.Enabled);

        float before = caret.Node.WorldPosition.X;
        Play("ab");
        Assert.True(caret.Enabled); // typing restarts the blink
        // Each character moves the caret 40 * 0.55 = 22 units, so two move it 44.
        Assert.Equal(before + 2 * 40 * 0.55f, caret.Node.WorldPosition.X, 3);

        _ui.Tap(0, 500);
        Assert.False(caret.Enabled);
    }
}
