using Quillo.Engine.Input;

namespace Quillo.Settings;

/// <summary>Keys as the settings screen writes them: "J", "5", "Keypad 5", "Pad Start", "Space".</summary>
public static class KeyNames
{
    public static string Display(Key key)
    {
        string name = key.ToString();
        if (name.StartsWith("Digit", StringComparison.Ordinal))
        {
            return name[^1..];
        }
        if (name.StartsWith("Kp", StringComparison.Ordinal))
        {
            return "Keypad " + name[2..];
        }
        if (name.StartsWith("Gamepad", StringComparison.Ordinal))
        {
            return "Pad " + name["Gamepad".Length..];
        }
        return name;
    }

    /// <summary>A list of stored key names for showing: known keys by their display name, in order.</summary>
    public static string Display(IEnumerable<string> names) =>
        string.Join(", ", names.Select(n => KeyBindings.Parse(n) is Key k ? Display(k) : n));
}
