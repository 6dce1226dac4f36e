/*
 * Builds one flat array when the type is initialised, from three runs of consecutive codes and
 * then single keys; a game key can stand in several pairs.
 */
using DoodleDerby.Platform;
using Raylib_cs;

namespace DoodleDerby.Desktop;

/// <summary>The window's key codes the game understands, paired once with our own <see cref="Key"/> values.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Raylib, Key Game)[] Pairs = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        // Adding i works only while both enums number these keys consecutively and in the same
        // order: i = 2 pairs KeyboardKey.C with Key.A + 2.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.Add((KeyboardKey.Left, Key.Left));
        list.Add((KeyboardKey.Right, Key.Right));
        list.Add((KeyboardKey.Up, Key.Up));
        list.Add((KeyboardKey.Down, Key.Down));
        list.Add((KeyboardKey.Enter, Key.Enter));
        // Second pair for Key.Enter, so a dictionary keyed by Key would meet a duplicate here.
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.LeftControl, Key.Control));
        list.Add((KeyboardKey.RightControl, Key.Control));
        return list.ToArray();
    }
}
