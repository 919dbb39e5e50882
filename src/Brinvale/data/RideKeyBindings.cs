using Brinvale.Engine;

namespace Brinvale;

/// <summary>Riding actions the player can bind to a key.</summary>
public enum RideAction { Gas, Brake, Left, Right, RearBrake, Nitro, Wheelie, Jump, Camera }

/// <summary>
/// The player's riding keys, kept in the preferences under "keys.&lt;action&gt;" as key names. The
/// arrow keys always steer and throttle as well, so a rebound key never locks a player out.
/// </summary>
public static class RideKeyBindings
{
    public const string PrefsPrefix = "keys.";

    public static readonly IReadOnlyDictionary<RideAction, KeyCode> Defaults = new Dictionary<RideAction, KeyCode>
    {
        [RideAction.Gas] = KeyCode.W,
        [RideAction.Brake] = KeyCode.S,
        [RideAction.Left] = KeyCode.A,
        [RideAction.Right] = KeyCode.D,
        [RideAction.RearBrake] = KeyCode.Space,
        [RideAction.Nitro] = KeyCode.LeftShift,
        [RideAction.Wheelie] = KeyCode.E,
        [RideAction.Jump] = KeyCode.J,
        [RideAction.Camera] = KeyCode.C,
    };

    // Read every frame by the keyboard reader: the preference names are made once and a stored
    // name is parsed again only when it changes, so riding allocates nothing.
    private static readonly string[] prefKeys = Enum.GetValues<RideAction>().Select(a => PrefsPrefix + a.ToString().ToLowerInvariant()).ToArray();
    private static readonly string?[] parsedNames = new string?[prefKeys.Length];
    private static readonly KeyCode[] parsedKeys = new KeyCode[prefKeys.Length];

    public static KeyCode Get(RideAction action)
    {
        int i = (int)action;
        string key = prefKeys[i];
        if (!Prefs.HasKey(key)) return Defaults[action];
        string name = Prefs.GetString(key);
        if (!ReferenceEquals(name, parsedNames[i]))
        {
            parsedKeys[i] = Enum.TryParse<KeyCode>(name, out var k) && k != KeyCode.None && k < KeyCode.Count ? k : KeyCode.None;
            parsedNames[i] = name;
        }
        return parsedKeys[i] != KeyCode.None ? parsedKeys[i] : Defaults[action];
    }

    /// <summary>Binds a key; an action that had this key takes this action's old key, so no key does two things.</summary>
    public static void Set(RideAction action, KeyCode key)
    {
        if (key == KeyCode.None || key >= KeyCode.Count || key == KeyCode.Escape) return;
        var old = Get(action);
        foreach (RideAction other in Enum.GetValues<RideAction>())
            if (other != action && Get(other) == key) Write(other, old);
        Write(action, key);
        Prefs.Save();
    }

    public static void ResetAll()
    {
        foreach (RideAction a in Enum.GetValues<RideAction>()) Prefs.DeleteKey(prefKeys[(int)a]);
        Prefs.Save();
    }

    public static bool Held(RideAction action) => Input.GetKey(Get(action));

    public static bool Pressed(RideAction action) => Input.GetKeyDown(Get(action));

    /// <summary>A short key name for hints ("W", "Space", "LShift").</summary>
    public static string Name(KeyCode k) => k switch
    {
        KeyCode.LeftShift => "LShift",
        KeyCode.RightShift => "RShift",
        KeyCode.LeftControl => "LCtrl",
        KeyCode.RightControl => "RCtrl",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(),
        _ => k.ToString(),
    };

    /// <summary>The riding hint line, with the player's keys.</summary>
    public static string Hint() =>
        $"{Name(Get(RideAction.Gas))}/{Name(Get(RideAction.Brake))} or arrows: gas and brake  ·  {Name(Get(RideAction.Left))}/{Name(Get(RideAction.Right))} steer  ·  " +
        $"{Name(Get(RideAction.Nitro))} nitro  ·  {Name(Get(RideAction.RearBrake))} rear brake  ·  {Name(Get(RideAction.Wheelie))} wheelie  ·  {Name(Get(RideAction.Jump))} jump";

    private static void Write(RideAction a, KeyCode k) => Prefs.SetString(prefKeys[(int)a], k.ToString());
}
