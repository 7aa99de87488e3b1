using System.Globalization;
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ModelSelect;
using XR.Web;

namespace XR.External;

/// <summary>The XML forms of a page; the root carries the total number of entries of the query.</summary>
public abstract class BaseSelectablesPage
{
    [XmlAttribute("total")] public int Total;

    public abstract List<ModelListingSelectable> GetSelectables();
}
