using System.Text;

namespace XR.ManageCache;

/// <summary>An in-memory text writer that declares UTF-8, so that XML written through it declares utf-8.</summary>
public sealed class Utf8StringWriter : StringWriter
{
    public Utf8StringWriter() : base(System.Globalization.CultureInfo.InvariantCulture) { }
    public override Encoding Encoding => Encoding.UTF8;
}
