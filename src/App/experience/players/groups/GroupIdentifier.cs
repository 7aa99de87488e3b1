using System.Text.RegularExpressions;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.External;

namespace Pelorin.Groups;

/// <summary>A wildcard pattern on part names ("*" any run, "?" one character; the whole name must match).</summary>
public sealed class GroupIdentifier
{
    [XmlAttribute("name")] public string? Identifier { get; set; }
    [XmlIgnore] public string Regex { get; set; } = "";

    /// <summary>A "/" of the pattern stands for the "_" that part names carry in its place.</summary>
    public void Prepare()
    {
        Identifier = (Identifier ?? "").Replace("/", "_", StringComparison.Ordinal);
        Regex = Helpers.WildcardToRegex(Identifier);
    }

    public bool Matches(string name) => Regex.Length > 0 && System.Text.RegularExpressions.Regex.IsMatch(name, Regex, RegexOptions.None, TimeSpan.FromSeconds(1));
}
