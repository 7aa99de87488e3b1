/*
 * Holds an object's child instance keys in file order and an optional flag word, which version 3
 * files store instead of the derived one.
 */
namespace Brimvale.KrsStandIn.Samples;

public sealed class ObjectRecord
{
    public List<string> Children { get; } = new();
    public uint? Flags { get; set; }
}
