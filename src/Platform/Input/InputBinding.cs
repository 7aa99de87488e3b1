/*
 * Holds one binding of an action, fixed once it is created.
 */
using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.Input;

public sealed class InputBinding
{
    public string Name { get; init; } = "";
    public string Id { get; init; } = "";
    /// <summary>
    /// A control path, or for a composite its kind: "1DAxis" gives one axis, other text two.
    /// </summary>
    public string Path { get; init; } = "";
    public string Action { get; init; } = "";
    public string Groups { get; init; } = "";
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }
    public override string ToString() => Path;
}
