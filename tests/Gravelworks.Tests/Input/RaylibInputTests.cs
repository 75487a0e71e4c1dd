/*
 * Checks the key table behind RaylibInput.ToRaylib: every Key but None must map to a Raylib key
 * that is neither Null nor shared with another.
 */
using Gravelworks.Desktop.Input;
using Gravelworks.Platform.Input;
using Raylib_cs;

namespace Gravelworks.Tests.InputLayer;

public sealed class RaylibInputTests
{
    [Fact]
    public void Every_key_of_ours_is_a_distinct_raylib_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var mapped = keys.Select(RaylibInput.ToRaylib).ToArray();
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Length, mapped.Distinct().Count());
        // Distinctness alone would pass with two keys swapped, so four pairs are pinned by name.
        Assert.Equal((KeyboardKey.A, KeyboardKey.Nine, KeyboardKey.F12, KeyboardKey.Kp0), (RaylibInput.ToRaylib(Key.A), RaylibInput.ToRaylib(Key.Digit9), RaylibInput.ToRaylib(Key.F12), RaylibInput.ToRaylib(Key.Keypad0)));
    }
}
