/*
 * Checks how a text field takes typing, keys, clicks and clipboard commands, and what it shows and
 * reports. Field builds a field with its label, placeholder and a list of reported changes; the
 * tests then send input through UiFixture and compare the text, the label, the focus and that
 * list. Typing only reaches a field that has the focus, so tests click it first. Several tests
 * pack many records into one frame, because the records must act one after another in the order
 * given and not as a summary of the frame.
 */
using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixture;

namespace Engine.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// Builds an input field from an image with two texts beneath it, and hands back the field, the
    /// label that shows its text, and a list that grows with each reported change.
    /// </summary>
    private static (InputField Field, Text Label, List<string> Changes) Field(UiFixture ui, InputField.ContentType type = InputField.ContentType.Standard, string name = "Account", Vector2? position = null)
    {
        var bg = ui.Add<Image>(name, position: position, size: V(400, 60));
        var label = ui.Add<Text>("Text", bg.Transform, size: V(380, 50));
        var placeholder = ui.Add<Text>("Placeholder", bg.Transform, size: V(380, 50));
        placeholder.text = "账号";
        var field = bg.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = placeholder;
        field.contentType = type;
        var changes = new List<string>();
        // The listener is added last, so the list holds nothing from the setup.
        field.onValueChanged.AddListener(changes.Add);
        return (field, label, changes);
    }

    [Fact]
    public void ValueChanged_FiresOncePerRealChange()
    {
        using var ui = new UiFixture();
        var (field, _, changes) = Field(ui);
        field.text = "abc";
        // Setting the same text again is no change. The silent set below really alters the text,
        // so the set of "abd" after it has nothing to report either.
        field.text = "abc";
        field.SetTextWithoutNotify("abd");
        field.text = "abd";
        field.text = "";
        Assert.Equal(new[] { "abc", "" }, changes);

        // Typing: one change per character; a backspace on an empty field changes nothing.
        ui.Click((RectTransform)field.Transform);
        Assert.True(field.isFocused);
        // Three characters give three changes and the first three backspaces three more; the
        // fourth finds the field empty and reports nothing.
        ui.Type("玩家1");
        ui.Key(Key.Backspace);
        ui.Key(Key.Backspace);
        ui.Key(Key.Backspace);
        ui.Key(Key.Backspace);
        Assert.Equal(new[] { "abc", "", "玩", "玩家", "玩家1", "玩家", "玩", "" }, changes);
    }

    [Fact]
    public void EveryKeyPressOfAFrame_IsTaken_InOrderWithTheText()
    {
        using var ui = new UiFixture();
        var (field, _, changes) = Field(ui);
        // Setting the text reports a change of its own, which is why the list is cleared before
        // the taps are counted.
        field.text = new string('x', 24);
        ui.Click((RectTransform)field.Transform);
        changes.Clear();

        // 22 Backspace taps in two frames take 22 characters.
        var taps = Enumerable.Range(0, 11).SelectMany(_ => new InputRecord[] { new KeyChanged(Key.Backspace, true), new KeyChanged(Key.Backspace, false) }).ToArray();
        ui.Frame(taps);
        ui.Frame(taps);
        // 24 characters less 2 x 11 taps leaves 2.
        Assert.Equal("xx", field.text);
        Assert.Equal(22, changes.Count);

        // Text and keys in the order they came; a held key's system repeats each take one more, a held key alone nothing.
        ui.Frame(new TextTyped("ab"), new KeyChanged(Key.Backspace, true), new KeyChanged(Key.Backspace, false), new TextTyped("c"));
        // "xx" becomes "xxab", the backspace makes it "xxa", and then the c is added.
        Assert.Equal("xxac", field.text);
        // One press and two repeats move the caret three places left, from 4 to 1, so the dash
        // lands after the first x.
        ui.Frame(new KeyChanged(Key.Left, true), new KeyRepeated(Key.Left), new KeyRepeated(Key.Left), new TextTyped("-"));
        ui.Frame(new KeyChanged(Key.Left, false));
        Assert.Equal("x-xac", field.text);
        // The caret stands right behind the dash, so the press removes it. In the five frames
        // after it the key stays held without a repeat record, and nothing more is deleted.
        ui.Frame(new KeyChanged(Key.Backspace, true));
        ui.Frame(5);
        Assert.Equal("xxac", field.text);

        // Enter ends the edit: what follows in the same frame is not typed into the field.
        ui.Frame(new KeyChanged(Key.Backspace, false), new KeyChanged(Key.Enter, true), new TextTyped("zz"));
        Assert.False(field.isFocused);
        Assert.Equal("xxac", field.text);
    }

    [Fact]
    public void AClickOnAnotherField_WithTypingAroundIt_InOneFrame_SplitsTheTypingAtThePress()
    {
        // A slow frame can hold a click on the next field and the keys typed before and after it.
        using var ui = new UiFixture();
        var (account, _, _) = Field(ui, name: "Account", position: V(0, 100));
        var (password, _, _) = Field(ui, name: "Password", position: V(0, -100));
        ui.Click((RectTransform)account.Transform);
        ui.Frame(new TextTyped("walker"), new PointerMoved(ui.ScreenOf((RectTransform)password.Transform)),
            new PointerButtonChanged(0, true), new TextTyped("wa"), new PointerButtonChanged(0, false), new TextTyped("lk"),
            new KeyChanged(Key.Backspace, true));
        Assert.Equal("walker", account.text);
        // The focus moves at the press, not at the release, so "wa" already belongs to the
        // password. With "lk" it is "walk", and the backspace leaves "wal".
        Assert.Equal("wal", password.text);
        Assert.True(password.isFocused);
        Assert.False(account.isFocused);
    }

    [Fact]
    public void Password_ShowsMask_KeepsText()
    {
        using var ui = new UiFixture();
        var (field, label, _) = Field(ui, InputField.ContentType.Password);
        ui.Click((RectTransform)field.Transform);
        ui.Type("s3cret");
        Assert.Equal("s3cret", field.text);
        // Only the label is masked, with one star for each of the six characters; the text
        // property keeps what was typed.
        Assert.Equal("******", label.text);
        Assert.False(field.placeholder!.Enabled);
        field.text = "";
        // The placeholder depends on the text being empty and comes back even though the field has
        // not lost the focus.
        Assert.True(field.placeholder.Enabled);
    }

    /// <summary>
    /// A minus is accepted only as the first character and only once: "7-" keeps 7 and "--5" keeps
    /// -5. Letters and spaces are dropped while the digits around them stay.
    /// </summary>
    [Theory]
    [InlineData("12a3", "123")]
    [InlineData("-7", "-7")]
    [InlineData("7-", "7")]
    [InlineData("--5", "-5")]
    [InlineData(" 42 ", "42")]
    public void IntegerField_KeepsOnlyAnInteger_TypedOrSet(string input, string kept)
    {
        using var ui = new UiFixture();
        var (field, _, _) = Field(ui, InputField.ContentType.IntegerNumber);
        field.text = input;
        Assert.Equal(kept, field.text);
        // The field is emptied so that the typed characters are checked from the start, and they
        // must give the same result as setting the text in one go.
        field.text = "";
        ui.Click((RectTransform)field.Transform);
        ui.Type(input);
        Assert.Equal(kept, field.text);
    }

    [Fact]
    public void CharacterLimit_CapsTypedAndSetText()
    {
        using var ui = new UiFixture();
        var (field, _, changes) = Field(ui);
        field.characterLimit = 4;
        field.text = "abcdef";
        // Text that is too long is cut to the limit, not refused.
        Assert.Equal("abcd", field.text);
        ui.Click((RectTransform)field.Transform);
        ui.Type("xy");
        Assert.Equal("abcd", field.text);
        // The one change is the cut text. Characters typed into a full field are dropped without a
        // report.
        Assert.Single(changes);
    }

    [Fact]
    public void Focus_ClickElsewhereOrEnter_EndsEdit_AndTypingStops()
    {
        using var ui = new UiFixture();
        var (field, _, _) = Field(ui);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        ui.Click((RectTransform)field.Transform);
        ui.Type("ab");
        // The caret moves between a and b, so the X is inserted there and not added at the end.
        ui.Key(Key.Left);
        ui.Type("X");
        Assert.Equal("aXb", field.text);
        Assert.True(field.TryGetCaret(out _));
        ui.Key(Key.Enter);
        Assert.False(field.isFocused);
        // Ending the edit reports the final text once. The characters typed afterwards find no
        // focused field and are lost.
        Assert.Equal(new[] { "aXb" }, ended);
        ui.Type("zz");
        Assert.Equal("aXb", field.text);

        ui.Click((RectTransform)field.Transform);
        Assert.True(field.isFocused);
        ui.Click(V(10, 10));
        Assert.False(field.isFocused);
        // The second edit changed nothing, yet its end is reported as well.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void LongText_ScrollsToKeepCaretInView()
    {
        using var ui = new UiFixture();
        var (field, label, _) = Field(ui);
        label.fontSize = 30;
        ui.Click((RectTransform)field.Transform);
        ui.Type(new string('字', 30)); // 30 em at 30 units: far wider than 380
        Assert.Equal(30, field.text.Length);
        Assert.True(label.text.Length < 30);
        Assert.True(field.DisplayStart > 0);
        // The label holds just the part from DisplayStart to the end, because the caret stands
        // behind the last character. The field itself still has all 30.
        Assert.Equal(field.text[field.DisplayStart..], label.text);
    }

    /// <summary>
    /// Makes the records of a key pressed while a modifier is held, for use in one frame. The
    /// modifier goes down first and comes up last, so it is held at the moment the key goes down.
    /// </summary>
    private static InputRecord[] Chord(Key modifier, Key key) => new InputRecord[]
    {
        new KeyChanged(modifier, true), new KeyChanged(key, true), new KeyChanged(key, false), new KeyChanged(modifier, false),
    };

    [Fact]
    public void Tab_AndShiftTab_MoveTheFocusRoundTheCanvasFields_InOrder_AndTheFrameTypingFollows()
    {
        using var ui = new UiFixture();
        // Hierarchy order, not screen order: the third field stands highest on the screen.
        var (account, _, _) = Field(ui, name: "Account", position: V(0, 100));
        var (password, label, _) = Field(ui, InputField.ContentType.Password, "Password", V(0, -100));
        var (note, _, _) = Field(ui, name: "Note", position: V(0, 300));
        var (off, _, _) = Field(ui, name: "Off", position: V(0, -300));
        // A field that cannot be used is skipped by the round, in both directions.
        off.interactable = false;
        // Another canvas's field is not in the round.
        var other = SceneObject.Create("Other", typeof(RectTransform));
        other.AddComponent<Canvas>().sortingOrder = 5;
        var elsewhere = ui.Add<Image>("Elsewhere", other.Transform, V(0, -450), V(400, 60)).AddComponent<InputField>();

        ui.Click((RectTransform)account.Transform);
        // Typed, Tab, typed, all in one frame: the password gets what came after the Tab.
        ui.Frame(new TextTyped("walker"), new KeyChanged(Key.Tab, true), new TextTyped("s3cret"), new KeyChanged(Key.Tab, false));
        // The Tab takes effect between the two text records: the first goes to the field being
        // left, the second to the one being entered.
        Assert.Equal("walker", account.text);
        Assert.Equal("s3cret", password.text);
        Assert.Equal("******", label.text);
        Assert.True(password.isFocused);
        Assert.False(account.isFocused);

        ui.Key(Key.Tab);
        Assert.True(note.isFocused);
        // From the last usable field the round starts again at the first, passing over Off.
        ui.Key(Key.Tab);
        Assert.True(account.isFocused);
        // Shift reverses the direction, so going back from the first field leads to the last
        // usable one. Either Shift key works.
        ui.Frame(Chord(Key.LeftShift, Key.Tab));
        Assert.True(note.isFocused);
        ui.Frame(Chord(Key.RightShift, Key.Tab));
        Assert.True(password.isFocused);
        Assert.False(off.isFocused || elsewhere.isFocused);
        // Coming back by Tab leaves the text as it was, and the Tab key puts no character into it.
        Assert.Equal("s3cret", password.text);
    }

    [Fact]
    public void CtrlA_SelectsAll_ThenTypingBackspaceOrPaste_ReplacesIt_AndCtrlCCopies()
    {
        using var ui = new UiFixture();
        var (account, label, changes) = Field(ui, name: "Account", position: V(0, 100));
        var (number, _, _) = Field(ui, InputField.ContentType.IntegerNumber, "Number", V(0, -100));
        // This is the runtime's clipboard, through which the test can both read what was copied
        // and set what will be pasted.
        var clipboard = ui.Host.Runtime.Input.Clipboard;
        ui.Click((RectTransform)account.Transform);
        ui.Type("walker");

        // Ctrl held from an earlier frame still makes the A a command, not a letter.
        ui.Frame(new KeyChanged(Key.LeftControl, true));
        ui.Frame(new KeyChanged(Key.A, true), new KeyChanged(Key.A, false));
        ui.Frame(new KeyChanged(Key.LeftControl, false));
        Assert.Equal("walker", account.SelectedText);
        Assert.True(account.TryGetSelection(new List<RectF>()));
        ui.Frame(Chord(Key.LeftControl, Key.C));
        Assert.Equal("walker", clipboard.GetText());
        changes.Clear();
        // The first character removes the selected text before it is inserted, and that removal is
        // reported as a change of its own, hence the empty string in the list.
        ui.Type("w2");
        Assert.Equal("w2", account.text);
        Assert.Equal(new[] { "", "w", "w2" }, changes);

        // Select and delete in a single frame: the selection must already exist when the backspace
        // is handled, or just one character would go.
        ui.Frame(Chord(Key.RightControl, Key.A).Concat(new InputRecord[] { new KeyChanged(Key.Backspace, true), new KeyChanged(Key.Backspace, false) }).ToArray());
        Assert.Equal("", account.text);
        // The clipboard still holds "walker" from the copy above, since replacing and deleting the
        // selection do not write to it.
        ui.Frame(Chord(Key.LeftControl, Key.V));
        Assert.Equal("walker", account.text);
        Assert.Equal("walker", label.text);
        // The pasted text is not left selected, so further typing would not replace it.
        Assert.False(account.HasSelection);
        // Without Ctrl a C is no copy, and Alt with Ctrl is no command.
        clipboard.SetText("kept");
        ui.Frame(new KeyChanged(Key.LeftAlt, true), new KeyChanged(Key.LeftControl, true), new KeyChanged(Key.A, true));
        ui.Frame(new KeyChanged(Key.A, false), new KeyChanged(Key.LeftControl, false), new KeyChanged(Key.LeftAlt, false));
        Assert.False(account.HasSelection);

        // Pasted text is checked as typed text is: digits only in a number field, no line break in a one-line one.
        clipboard.SetText("12a\n3");
        ui.Click((RectTransform)number.Transform);
        ui.Frame(Chord(Key.LeftControl, Key.V));
        // The letter and the line break are dropped, and the digits after them are still taken.
        Assert.Equal("123", number.text);
        ui.Click((RectTransform)account.Transform);
        ui.Frame(Chord(Key.LeftControl, Key.V));
        // A standard field keeps the letter but not the line break, and the paste goes behind the
        // existing text.
        Assert.Equal("walker12a3", account.text);
    }

    [Fact]
    public void APasswordField_NeitherCopiesNorPastes()
    {
        using var ui = new UiFixture();
        var (field, label, _) = Field(ui, InputField.ContentType.Password);
        var clipboard = ui.Host.Runtime.Input.Clipboard;
        // A known text is put there first, so that both a copy that should not happen and a paste
        // that should not happen would show.
        clipboard.SetText("on the clipboard");
        ui.Click((RectTransform)field.Transform);
        ui.Type("s3cret");
        ui.Frame(Chord(Key.LeftControl, Key.A));
        // Selecting is allowed in a password field; only the commands that would read or insert
        // clipboard text do nothing.
        Assert.True(field.HasSelection);
        ui.Frame(Chord(Key.LeftControl, Key.C));
        Assert.Equal("on the clipboard", clipboard.GetText());
        ui.Frame(Chord(Key.LeftControl, Key.V));
        // The ignored paste must not delete the selected text either.
        Assert.Equal("s3cret", field.text);
        // The selection is still all the text: typing replaces it, masked.
        ui.Type("new");
        Assert.Equal("new", field.text);
        Assert.Equal("***", label.text);
    }
}
