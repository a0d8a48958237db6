/*
 * Pairs each engine key with its Raylib key in one list, built once when the type is initialised,
 * and derives from that list the dictionary that turns a Raylib key back into an engine key.
 */
using Quillmar.Engine.Input;
using Rl = Raylib_cs;

namespace Quillmar.Engine.Raylib;

/// <summary>Which Raylib key stands for each engine key; keys the engine does not name are not reported.</summary>
internal static class KeyMap
{
    public static IReadOnlyList<(Key Key, Rl.KeyboardKey Native)> Pairs { get; } = Build();

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Pairs. ToDictionary throws
    /// on a repeated key, so a Raylib key may stand in only one pair.
    /// </summary>
    private static readonly Dictionary<Rl.KeyboardKey, Key> s_ByNative = Pairs.ToDictionary(p => p.Native, p => p.Key);

    public static Key FromNative(Rl.KeyboardKey native) => s_ByNative.GetValueOrDefault(native, Key.None);

    private static List<(Key, Rl.KeyboardKey)> Build()
    {
        var pairs = new List<(Key, Rl.KeyboardKey)>
        {
            (Key.Escape, Rl.KeyboardKey.Escape),
            (Key.Enter, Rl.KeyboardKey.Enter),
            (Key.Space, Rl.KeyboardKey.Space),
            (Key.Backspace, Rl.KeyboardKey.Backspace),
            (Key.Tab, Rl.KeyboardKey.Tab),
            (Key.Left, Rl.KeyboardKey.Left),
            (Key.Right, Rl.KeyboardKey.Right),
            (Key.Up, Rl.KeyboardKey.Up),
            (Key.Down, Rl.KeyboardKey.Down),
            (Key.LeftShift, Rl.KeyboardKey.LeftShift),
            (Key.RightShift, Rl.KeyboardKey.RightShift),
            (Key.LeftControl, Rl.KeyboardKey.LeftControl),
            (Key.RightControl, Rl.KeyboardKey.RightControl),
            (Key.LeftAlt, Rl.KeyboardKey.LeftAlt),
            (Key.RightAlt, Rl.KeyboardKey.RightAlt),
            (Key.BackQuote, Rl.KeyboardKey.Grave),
        };

        // This loop and the two after it need both enums to number their runs consecutively in the
        // same order: i = 4 pairs F5 with F5.
        for (int i = 0; i < 12; i++)
        {
            pairs.Add((Key.F1 + i, Rl.KeyboardKey.F1 + i));
        }

        for (int i = 0; i < 26; i++)
        {
            pairs.Add((Key.A + i, Rl.KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            pairs.Add((Key.Digit0 + i, Rl.KeyboardKey.Zero + i));
        }

        return pairs;
    }
}
