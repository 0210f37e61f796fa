/*
 * Checks the translation from raylib keys to engine keys, once for full coverage of the engine's
 * keys and once for chosen pairs.
 */
using Gloam.Desktop.Input;
using Gloam.Engine.Input;
using Raylib_cs;

namespace Gloam.Desktop.Tests;

public sealed class InputMapTests
{
    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        var mapped = new HashSet<Key>();
        // Collects the results from the raylib side because several raylib keys may share one
        // engine key, as Enter and KpEnter both give Return; a key without a counterpart, such as
        // Kp5, gives None.
        foreach (KeyboardKey k in Enum.GetValues<KeyboardKey>()) mapped.Add(RaylibInput.Map(k));
        foreach (Key key in Enum.GetValues<Key>())
            if (key != Key.None) Assert.True(mapped.Contains(key), $"no raylib key maps to {key}");
    }

    [Theory]
    [InlineData(KeyboardKey.Grave, Key.BackQuote)]
    [InlineData(KeyboardKey.Enter, Key.Return)]
    [InlineData(KeyboardKey.KpEnter, Key.Return)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Nine, Key.Alpha9)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Kp5, Key.None)]
    public void Raylib_keys_map_onto_engine_keys(KeyboardKey from, Key to) => Assert.Equal(to, RaylibInput.Map(from));
}
