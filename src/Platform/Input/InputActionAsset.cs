/*
 * Builds maps, actions and bindings from JSON text, then serves as the lookup and the common
 * switch for the whole set. FromJson fills the map list, and nothing else adds to it. Searches go
 * through the maps to their actions, while Enable, Disable and Dispose pass to each map, which
 * registers itself with InputActionService or leaves it.
 */
using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.Input;

/// <summary>An input-action set read from its JSON form: maps of actions with their bindings.</summary>
public sealed class InputActionAsset : IDisposable
{
    private readonly List<InputActionMap> _maps = new();
    public string Name { get; private set; } = "";
    public IReadOnlyList<InputActionMap> ActionMaps => _maps;
    public string? BindingMask { get; set; }
    public IReadOnlyList<object>? Devices { get; set; }

    /// <summary>
    /// Throws FormatException when "maps" is missing or no array, or when a binding names an
    /// unknown action. An empty "maps" list is accepted, and a map may leave out its actions or
    /// bindings.
    /// </summary>
    public static InputActionAsset FromJson(string json)
    {
        var asset = new InputActionAsset();
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        asset.Name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array)
            throw new FormatException("An input-action set needs a \"maps\" list.");
        foreach (var m in maps.EnumerateArray())
        {
            var map = new InputActionMap(asset, Str(m, "name"), Str(m, "id"));
            if (m.TryGetProperty("actions", out var actions))
                foreach (var a in actions.EnumerateArray())
                {
                    // The match is case-sensitive; a missing or unknown type becomes Button.
                    var type = Str(a, "type") switch
                    {
                        "Value" => InputActionType.Value,
                        "PassThrough" => InputActionType.PassThrough,
                        _ => InputActionType.Button,
                    };
                    bool check = a.TryGetProperty("initialStateCheck", out var c) && c.ValueKind == JsonValueKind.True;
                    map.Add(new InputAction(map, Str(a, "name"), Str(a, "id"), type, Str(a, "expectedControlType"), check));
                }
            // Read after the actions, because each binding is attached to an action already in the
            // map. Bindings keep their JSON order, which composites rely on to find their parts.
            if (m.TryGetProperty("bindings", out var bindings))
                foreach (var b in bindings.EnumerateArray())
                {
                    var binding = new InputBinding
                    {
                        Name = Str(b, "name"), Id = Str(b, "id"), Path = Str(b, "path"), Action = Str(b, "action"),
                        Groups = Str(b, "groups"),
                        IsComposite = b.TryGetProperty("isComposite", out var ic) && ic.ValueKind == JsonValueKind.True,
                        IsPartOfComposite = b.TryGetProperty("isPartOfComposite", out var ip) && ip.ValueKind == JsonValueKind.True,
                    };
                    // The binding may give the action's name or its id.
                    var action = map.FindAction(binding.Action);
                    if (action == null) throw new FormatException($"A binding names the unknown action \"{binding.Action}\".");
                    action.AddBinding(binding);
                }
            asset._maps.Add(map);
        }
        return asset;
    }

    /// <summary>
    /// A missing property, a null or a value that is not a string gives an empty string instead of
    /// an error.
    /// </summary>
    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    public InputActionMap? FindActionMap(string name, bool throwIfNotFound = false)
    {
        // Names ignore case while ids must match exactly; the first match in JSON order wins.
        var m = _maps.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase) || x.Id == name);
        if (m == null && throwIfNotFound) throw new ArgumentException($"No action map \"{name}\" in \"{Name}\".");
        return m;
    }

    /// <summary>An action by "Map/Action", by name or by id.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        InputAction? found = null;
        int slash = nameOrId.IndexOf('/');
        // "UI/Click" searches only the map UI for Click, splitting at the first slash. Without a
        // slash, or with one at the very start, the whole text is tried in each map until one has
        // it.
        if (slash > 0) found = FindActionMap(nameOrId[..slash])?.FindAction(nameOrId[(slash + 1)..]);
        else
            foreach (var m in _maps)
                if ((found = m.FindAction(nameOrId)) != null) break;
        if (found == null && throwIfNotFound) throw new ArgumentException($"No action \"{nameOrId}\" in \"{Name}\".");
        return found;
    }

    /// <summary>
    /// Evaluated anew on each enumeration, not stored as a list.
    /// </summary>
    public IEnumerable<InputAction> AllActions => _maps.SelectMany(m => m.Actions);
    public IEnumerable<InputBinding> Bindings => AllActions.SelectMany(a => a.Bindings);
    public void Enable() { foreach (var m in _maps) m.Enable(); }
    public void Disable() { foreach (var m in _maps) m.Disable(); }
    /// <summary>
    /// Disabling raises canceled for actions still active and stops their evaluation; the maps and
    /// actions themselves are kept.
    /// </summary>
    public void Dispose() => Disable();
}
