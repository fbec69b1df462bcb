/*
 * Builds one table, when the type is first used, that HostGame.ReadInput walks on each update to
 * turn window key states into engine key presses and releases; a key without a pair is ignored.
 */
using Xna = Microsoft.Xna.Framework.Input;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>The window system's keys to the engine's.</summary>
static class KeyMap
{
    public static readonly (Xna.Keys From, Key To)[] Pairs = Build();

    static (Xna.Keys, Key)[] Build()
    {
        var list = new List<(Xna.Keys, Key)>();
        // Adding i relies on both enums numbering their letters consecutively.
        for (int i = 0; i < 26; i++) list.Add((Xna.Keys.A + i, Key.A + i));
        // Both digit blocks lead to the same engine key: D7 and NumPad7 each give Key.D0 + 7.
        for (int i = 0; i < 10; i++) { list.Add((Xna.Keys.D0 + i, Key.D0 + i)); list.Add((Xna.Keys.NumPad0 + i, Key.D0 + i)); }
        for (int i = 0; i < 12; i++) list.Add((Xna.Keys.F1 + i, Key.F1 + i));
        list.AddRange(new (Xna.Keys, Key)[]
        {
            (Xna.Keys.Escape, Key.Escape), (Xna.Keys.Enter, Key.Enter), (Xna.Keys.Space, Key.Space),
            (Xna.Keys.Back, Key.Backspace), (Xna.Keys.Delete, Key.Delete), (Xna.Keys.Tab, Key.Tab),
            (Xna.Keys.Left, Key.Left), (Xna.Keys.Right, Key.Right), (Xna.Keys.Up, Key.Up), (Xna.Keys.Down, Key.Down),
            (Xna.Keys.Home, Key.Home), (Xna.Keys.End, Key.End),
        });
        return list.ToArray();
    }
}
