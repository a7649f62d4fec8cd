using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>OS input polls into engine records: no display needed.</summary>
public sealed class InputTranslatorTests
{
    private readonly InputTranslator translator = new();

    [Fact]
    public void EveryEngineKey_HasAWindowKey()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        Assert.Equal(KeyMap.Pairs.Count, KeyMap.Pairs.Select(p => p.Native).Distinct().Count());
    }

    [Fact]
    public void HeldKeysAndButtons_GiveOneRecordWhenTheyChange()
    {
        var held = new RawInput { KeysDown = new HashSet<Key> { Key.A }, Buttons = new[] { true, false, false } };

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
            Codepoints = new[] { 'h', '\u4F60', 0x1F600 },
        });

        Assert.Equal(new InputRecord[]
        {
            new PointerMoved(new Vector2(11, 20)),
            new ScrollChanged(new Vector2(0, -1)),
            new TextTyped("h\u4F60\U0001F600"),
        }, records);
        Assert.Empty(translator.Translate(new RawInput { Pointer = new Vector2(11, 20) }));
    }

    [Fact]
    public void CodepointsThatAreNotCharacters_AreDropped()
    {
        var records = translator.Translate(new RawInput { Pointer = Vector2.Zero, Codepoints = new[] { 0xD800, 0x110000, -1, 0x08, 'x' } });

        Assert.Equal(new TextTyped("x"), Assert.Single(records.OfType<TextTyped>()));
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
        Poll(held);
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKey(Key.Enter));
        Poll(new RawInput());
        Assert.True(input.GetKeyUp(Key.Enter));
    }
}
