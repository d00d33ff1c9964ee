using System.Text;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>What a key can do in play.</summary>
public enum KeyAction { AimLeft, AimRight, FineAim, Fire, Swap, Booster1, Booster2, Booster3, Booster4, PauseBack }

/// <summary>
/// The player's keys of play: two per action. Escape always stays the first back key, so no choice can lock the
/// player out of the menus; F11 and F3 belong to the window. Stored in the save as one line and in the config
/// file's [keys] table as one text per action.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;
    public static readonly int ActionCount = Enum.GetValues<KeyAction>().Length;

    /// <summary>The names in the save, the config file and the script state, by action.</summary>
    public static readonly string[] Names =
    {
        "aim_left", "aim_right", "fine_aim", "fire", "swap", "booster_1", "booster_2", "booster_3", "booster_4", "pause_back",
    };

    private static readonly Key[][] Defaults =
    {
        new[] { Key.Left, Key.A }, new[] { Key.Right, Key.D }, new[] { Key.LeftShift, Key.None }, new[] { Key.Space, Key.Enter },
        new[] { Key.Tab, Key.None }, new[] { Key.D1, Key.None }, new[] { Key.D2, Key.None }, new[] { Key.D3, Key.None },
        new[] { Key.D4, Key.None }, new[] { Key.Escape, Key.None },
    };

    private readonly Key[] keys = new Key[ActionCount * Slots];

    public KeyBindings() => RestoreDefaults();

    public Key Get(KeyAction a, int slot) => keys[(int)a * Slots + slot];

    public void RestoreDefaults()
    {
        for (int a = 0; a < ActionCount; a++)
            for (int s = 0; s < Slots; s++) keys[a * Slots + s] = Defaults[a][s];
    }

    public bool SameAs(KeyBindings other) => keys.AsSpan().SequenceEqual(other.keys);

    /// <summary>The first back key is Escape for good.</summary>
    public static bool Fixed(KeyAction a, int slot) => a == KeyAction.PauseBack && slot == 0;

    /// <summary>Keys no action may take: Escape (the back key and the cancel of a choice) and the window's own keys.</summary>
    public static bool Reserved(Key k) => k is Key.None or Key.Escape or Key.F11 or Key.F3;

    /// <summary>The action that holds the key, if any.</summary>
    public KeyAction? ActionOf(Key k)
    {
        if (k == Key.None) return null;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] == k) return (KeyAction)(i / Slots);
        return null;
    }

    public bool Uses(Key k) => ActionOf(k) != null;

    /// <summary>Puts the key on the action's slot; a key another action (or the other slot) holds is refused and that action named.</summary>
    public bool TryBind(KeyAction a, int slot, Key k, out KeyAction? holder)
    {
        holder = null;
        if (Fixed(a, slot) || Reserved(k)) return false;
        if (Get(a, slot) == k) return true;
        holder = ActionOf(k);
        if (holder != null) return false;
        keys[(int)a * Slots + slot] = k;
        return true;
    }

    public bool Held(InputState input, KeyAction a)
    {
        int i = (int)a * Slots;
        return (keys[i] != Key.None && input.GetKey(keys[i])) || (keys[i + 1] != Key.None && input.GetKey(keys[i + 1]));
    }

    public bool Pressed(InputState input, KeyAction a)
    {
        int i = (int)a * Slots;
        return (keys[i] != Key.None && input.GetKeyDown(keys[i])) || (keys[i + 1] != Key.None && input.GetKeyDown(keys[i + 1]));
    }

    /// <summary>"Left", "A", "1", "Space", "LeftShift": the name a key has in the save, the config file and scripts.</summary>
    public static string KeyName(Key k) => k >= Key.D0 && k <= Key.D9 ? ((char)('0' + (k - Key.D0))).ToString() : k.ToString();

    /// <summary>A key by name, as a player writes it in the config file; None for a name no key has.</summary>
    public static Key ParseKey(string name)
    {
        var n = name.Trim();
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) return Key.D0 + (n[0] - '0');
        if (n.Length == 1 && char.IsAsciiLetter(n[0])) return Key.A + (char.ToUpperInvariant(n[0]) - 'A');
        switch (n.ToLowerInvariant())
        {
            case "shift": return Key.LeftShift;
            case "ctrl": case "control": return Key.LeftControl;
            case "alt": return Key.LeftAlt;
            case "esc": return Key.Escape;
            case "return": return Key.Enter;
        }
        // Only names: a number would parse as any value of the enum.
        if (n.Length > 1 && char.IsAsciiLetter(n[0]) && Enum.TryParse<Key>(n, ignoreCase: true, out var k) && k != Key.None) return k;
        return Key.None;
    }

    /// <summary>The keys of one action as the config file writes them: "Left, A".</summary>
    public string KeysText(KeyAction a)
    {
        var first = Get(a, 0);
        var second = Get(a, 1);
        if (second == Key.None) return first == Key.None ? "" : KeyName(first);
        return first == Key.None ? KeyName(second) : KeyName(first) + ", " + KeyName(second);
    }

    /// <summary>The save's line: "aim_left=Left,A;aim_right=Right,D;…".</summary>
    public string Serialize()
    {
        var sb = new StringBuilder();
        for (int a = 0; a < ActionCount; a++)
        {
            if (a > 0) sb.Append(';');
            sb.Append(Names[a]).Append('=').Append(KeysText((KeyAction)a).Replace(" ", "", StringComparison.Ordinal));
        }
        return sb.ToString();
    }

    /// <summary>Reads the save's line; anything wrong in it gives null (the caller keeps the defaults).</summary>
    public static KeyBindings? Deserialize(string text)
    {
        var table = new List<(string action, string keys, int line)>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0) return null;
            table.Add((part[..eq], part[(eq + 1)..], 0));
        }
        return FromTable(table, out _);
    }

    /// <summary>
    /// Builds the keys from (action name, key names, line) entries; an action left out keeps its default keys. The
    /// first fault (an unknown action or key, a key given twice, more than two keys) gives null and says what it was.
    /// </summary>
    public static KeyBindings? FromTable(IEnumerable<(string action, string keys, int line)> table, out (int line, string reason)? fault)
    {
        fault = null;
        var b = new KeyBindings();
        var entries = new List<(int action, Key[] keys, int line)>();
        foreach (var (action, text, line) in table)
        {
            int a = Array.IndexOf(Names, action);
            if (a < 0) { fault = (line, $"{action} is not an action (the actions: {string.Join(", ", Names)})"); return null; }
            var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var ks = new List<Key>();
            foreach (var part in parts)
            {
                var k = ParseKey(part);
                if (k == Key.None) { fault = (line, $"{action}: \"{part}\" is not a key name (letters, digits, Left, Right, Up, Down, Space, Enter, Tab, Shift, Ctrl, Alt, PageUp, PageDown, Home, End, Delete, Backspace, F1, F2)"); return null; }
                if (k == Key.Escape && a == (int)KeyAction.PauseBack) continue;
                if (Reserved(k)) { fault = (line, $"{action}: {KeyName(k)} belongs to the game and cannot be given to an action"); return null; }
                if (ks.Contains(k)) continue;
                ks.Add(k);
            }
            int room = a == (int)KeyAction.PauseBack ? Slots - 1 : Slots;
            if (ks.Count > room)
            {
                fault = (line, a == (int)KeyAction.PauseBack ? $"{action}: one key at most besides Escape" : $"{action}: at most {Slots} keys");
                return null;
            }
            entries.Add((a, ks.ToArray(), line));
        }
        // Clear what the table names first, so a key may move from its default action to another one.
        foreach (var (a, _, _) in entries)
            for (int s = 0; s < Slots; s++)
                if (!Fixed((KeyAction)a, s)) b.keys[a * Slots + s] = Key.None;
        foreach (var (a, ks, line) in entries)
        {
            int slot = a == (int)KeyAction.PauseBack ? 1 : 0;
            foreach (var k in ks)
            {
                var holder = b.ActionOf(k);
                if (holder != null)
                {
                    fault = (line, $"{Names[a]}: {KeyName(k)} is also given to {Names[(int)holder]}");
                    return null;
                }
                b.keys[a * Slots + slot++] = k;
            }
        }
        return b;
    }
}
