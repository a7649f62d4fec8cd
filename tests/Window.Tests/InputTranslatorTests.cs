/*
 * Feeds hand-made RawInput polls to an InputTranslator and compares the records it returns, order
 * included. The translator remembers the pointer, buttons and keys between polls, so what a poll
 * gives depends on the polls before it; some tests make a first poll only to set that state.
 * Within a poll the listed events come first, then the differences between the polled state and
 * what is already known. The last test passes the records on to a headless host to see what the
 * engine makes of them.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>OS input polls into engine records: no display needed.</summary>
public sealed class InputTranslatorTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with nothing held and
    /// no pointer position known.
    /// </summary>
    private readonly InputTranslator translator = new();

    [Fact]
    public void EveryEngineKey_HasAWindowKey()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        // Equal counts mean that no window key is listed twice, so none can stand for two engine
        // keys.
        Assert.Equal(KeyMap.Pairs.Count, KeyMap.Pairs.Select(p => p.Native).Distinct().Count());
    }

    [Fact]
    public void HeldKeysAndButtons_GiveOneRecordWhenTheyChange()
    {
        var held = new RawInput { KeysDown = new HashSet<Key> { Key.A }, Buttons = new[] { true, false, false } };

        // The first poll reports the pointer even at (0, 0), as no position was known before; the
        // second, with the same state, reports nothing.
        var first = translator.Translate(held);
        var again = translator.Translate(held);
        var released = translator.Translate(new RawInput());

        Assert.Equal(new InputRecord[] { new PointerMoved(Vector2.Zero), new PointerButtonChanged(0, true), new KeyChanged(Key.A, true) }, first);
        Assert.Empty(again);
        Assert.Equal(new InputRecord[] { new PointerButtonChanged(0, false), new KeyChanged(Key.A, false) }, released);
    }

    [Fact]
    public void PointerWheelAndText_AreRecordedAsTheyArrive()
    {
        translator.Translate(new RawInput { Pointer = new Vector2(10, 20) });

        var records = translator.Translate(new RawInput
        {
            Pointer = new Vector2(11, 20),
            Wheel = new Vector2(0, -1),
            Events = new RawEvent[] { new RawChar('h'), new RawChar('\u4F60'), new RawChar(0x1F600) },
        });

        // The code point 0x1F600 lies above 0xFFFF and takes two chars in the string; the three
        // characters still make one TextTyped.
        Assert.Equal(new InputRecord[]
        {
            new TextTyped("h\u4F60\U0001F600"),
            new PointerMoved(new Vector2(11, 20)),
            new ScrollChanged(new Vector2(0, -1)),
        }, records);
        Assert.Empty(translator.Translate(new RawInput { Pointer = new Vector2(11, 20) }));
    }

    [Fact]
    public void CodepointsThatAreNotCharacters_AreDropped()
    {
        // A lone surrogate, a value past the last code point 0x10FFFF, a negative number and the
        // backspace control code; only 'x' is text.
        var events = new[] { 0xD800, 0x110000, -1, 0x08, 'x' }.Select(c => (RawEvent)new RawChar(c)).ToList();
        var records = translator.Translate(new RawInput { Pointer = Vector2.Zero, Events = events });

        Assert.Equal(new TextTyped("x"), Assert.Single(records.OfType<TextTyped>()));
    }

    [Fact]
    public void APressAndItsReleaseInOnePoll_StayTwoRecords_EachWhereThePointerWas()
    {
        translator.Translate(new RawInput { Pointer = new Vector2(5, 5) });

        var records = translator.Translate(new RawInput
        {
            Pointer = new Vector2(40, 30),
            Events = new RawEvent[] { new RawButton(0, true, new Vector2(10, 10)), new RawButton(0, false, new Vector2(12, 10)) },
        });

        // Each button event carries its own position, so a move there goes before it, and the
        // polled position (40, 30) comes last. Comparing held states alone would miss this click,
        // since the button is up at both polls.
        Assert.Equal(new InputRecord[]
        {
            new PointerMoved(new Vector2(10, 10)),
            new PointerButtonChanged(0, true),
            new PointerMoved(new Vector2(12, 10)),
            new PointerButtonChanged(0, false),
            new PointerMoved(new Vector2(40, 30)),
        }, records);
    }

    [Fact]
    public void KeyEventsInOrder_WithTextBetween_AndTheHeldStatesMendWhatNoEventSaid()
    {
        var records = translator.Translate(new RawInput
        {
            KeysDown = new HashSet<Key> { Key.LeftShift },
            Events = new RawEvent[]
            {
                new RawKey(Key.Backspace, RawKeyAction.Press),
                new RawKey(Key.Backspace, RawKeyAction.Release),
                new RawChar('a'),
                new RawChar('b'),
                // A second press with no release between (raylib's queue holds no releases).
                new RawKey(Key.Backspace, RawKeyAction.Press),
                new RawKey(Key.Backspace, RawKeyAction.Press),
                new RawKey(Key.Backspace, RawKeyAction.Repeat),
                // A repeat of a key whose press was missed is its press; a release of a key not held, or an unmapped
                // key, says nothing.
                new RawKey(Key.Delete, RawKeyAction.Repeat),
                new RawKey(Key.Enter, RawKeyAction.Release),
                new RawKey(Key.None, RawKeyAction.Press),
            },
        });

        // Records with no event of their own are the release between the two presses of Backspace
        // and the closing changes that bring the keys in line with KeysDown. The Enter release and
        // the unmapped key leave nothing.
        Assert.Equal(new InputRecord[]
        {
            new KeyChanged(Key.Backspace, true),
            new KeyChanged(Key.Backspace, false),
            new TextTyped("ab"),
            new KeyChanged(Key.Backspace, true),
            new KeyChanged(Key.Backspace, false),
            new KeyChanged(Key.Backspace, true),
            new KeyRepeated(Key.Backspace),
            new KeyChanged(Key.Delete, true),
            new PointerMoved(Vector2.Zero),
            // Not held at the poll: released; Shift is held with no event seen: pressed.
            new KeyChanged(Key.Backspace, false),
            new KeyChanged(Key.Delete, false),
            new KeyChanged(Key.LeftShift, true),
        }, records);
    }

    [Fact]
    public void FoldedIntoTheEngine_AKeyHeldAcrossPollsIsPressedOnceAndHeld()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        void Poll(RawInput raw)
        {
            foreach (var record in translator.Translate(raw))
                input.Enqueue(record);
            host.RunFrame();
        }
        var held = new RawInput { KeysDown = new HashSet<Key> { Key.Enter } };

        Poll(held);
        Assert.True(input.GetKeyDown(Key.Enter));
        // This poll gives no key record; Enter stays held because the engine keeps its state until
        // a release arrives.
        Poll(held);
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKey(Key.Enter));
        Poll(new RawInput());
        Assert.True(input.GetKeyUp(Key.Enter));
    }
}
