using System.Xml.Serialization;

namespace XR.External;

/// <summary>The metadata of one node of a loaded model: its name and named categories of name/value pairs.</summary>
[XmlRoot("Data")]
public class ItemData
{
    [XmlAttribute("name")] public string name = "";
    [XmlElement("Category")] public List<ItemCategory> categories = new();

    public ItemData() { }

    /// <summary>A shallow copy: the name and a new list holding the same category objects.</summary>
    public ItemData(ItemData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        categories = new List<ItemCategory>(other.categories);
    }

    /// <summary>
    /// Merges another node's categories into this one: the items of a category of the same name (ordinal) are
    /// appended to the first such category; any other category is appended itself (shared, not copied).
    /// </summary>
    public void CombineData(ItemData dataToCombine)
    {
        if (dataToCombine?.categories == null) return;
        foreach (var category in dataToCombine.categories)
        {
            if (category == null) continue;
            var same = categories.FirstOrDefault(c => c != null && string.Equals(c.name, category.name, StringComparison.Ordinal));
            if (same != null) same.items.AddRange(category.items);
            else categories.Add(category);
        }
    }
}
