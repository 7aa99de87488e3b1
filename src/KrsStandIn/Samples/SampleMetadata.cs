using System.Globalization;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>
/// Generated node metadata for a sample model: the model's "Root" record, a record for its root object and one for
/// every placed instance, by the instance's name. The records hold general data, physical figures, a long list of
/// properties on some parts, documents as http, https, ftp and relative links, and long and non-Latin values. The
/// cooling fins have a record without categories. The same model always gives the same records.
/// </summary>
public static class SampleMetadata
{
    public const string ROOT_ITEM = "Root";
    public const string DOCS_HOST = "https://docs.brimvale.example";
    public const int MANY_PROPERTIES = 36;
    public const int MAX_PART_RECORDS = 5000;

    public static List<CatalogueMetadata> For(SampleModel model) => For(model, SampleContent.Build(model));

    public static List<CatalogueMetadata> For(SampleModel model, ModelDocument document)
    {
        var list = new List<CatalogueMetadata>
        {
            new()
            {
                ItemName = ROOT_ITEM,
                Name = model.Name,
                Categories =
                {
                    Category("Model", ("Name", model.Name), ("Description", model.Description), ("Units", "millimetres"),
                        ("Documentation", $"{DOCS_HOST}/models/{model.Id:D}/overview")),
                    Category("Project", ("Customer", "Brimvale Demonstration Works"), ("Order", "BV-2025-0142"), ("Status", "Released")),
                },
            },
            Record(document.RootName, document.RootName, model),
        };
        // a model of benchmark size keeps to its root records
        if (document.Instances.Count > MAX_PART_RECORDS) return list;
        foreach (var (key, instance) in document.Instances) list.Add(Record(key, instance.ObjectName, model));
        return list;
    }

    private static CatalogueMetadata Record(string itemName, string objectName, SampleModel model)
    {
        var record = new CatalogueMetadata { ItemName = itemName, Name = itemName };
        // the cooling fins carry no data, so that the empty case has parts to show it
        if (itemName.Contains("-FIN_", StringComparison.Ordinal)) return record;
        uint h = Hash(itemName);
        var inv = CultureInfo.InvariantCulture;
        record.Categories.Add(Category("General",
            ("Part number", objectName),
            ("Instance", itemName),
            ("Revision", ((char)('A' + (int)(h % 5))).ToString()),
            ("Material", Materials[(int)(h % (uint)Materials.Length)]),
            ("Description", (h % 4 == 0 ? LongDescription(objectName, model) : "Part " + objectName + " of the " + model.Name + "."))));
        record.Categories.Add(Category("Physical",
            ("Mass", (0.05 + (h % 40000) / 100.0).ToString("0.00", inv) + " kg"),
            ("Volume", (1 + (h >> 8) % 90000 / 10.0).ToString("0.0", inv) + " cm³"),
            ("Surface treatment", (h & 1) == 0 ? "Painted RAL 5010" : "None")));
        if (h % 3 == 0)
        {
            var properties = new List<(string, string)>();
            for (int i = 1; i <= MANY_PROPERTIES; i++)
                properties.Add(("Property " + i.ToString("00", inv), ((h >> (i % 16)) % 1000).ToString(inv) + " units"));
            record.Categories.Add(Category("Properties", properties.ToArray()));
        }
        record.Categories.Add(Category("Documents",
            ("Drawing", $"{DOCS_HOST}/drawings/{Uri.EscapeDataString(objectName)}.pdf"),
            ("Datasheet", $"http://docs.brimvale.example/datasheets/{Uri.EscapeDataString(objectName)}"),
            ("Archive", $"ftp://archive.brimvale.example/{Uri.EscapeDataString(objectName)}.zip"),
            ("Local copy", "docs/" + objectName + ".pdf")));
        record.Categories.Add(Category("Übersetzung",
            ("Bezeichnung", "Baugruppe " + objectName + " – Größe " + (h % 9 + 1).ToString(inv)),
            ("名称", "部品 " + objectName),
            ("Ετικέτα", "Εξάρτημα " + objectName),
            ("Notes", "⚙ checked ✓ — “quoted”, <not markup>, & more")));
        return record;
    }

    private static readonly string[] Materials =
        { "Cast iron EN-GJL-250", "Steel S355", "Stainless 1.4404", "Bronze CuSn10", "EPDM rubber", "Aluminium 6082-T6" };

    private static string LongDescription(string objectName, SampleModel model) =>
        $"{objectName} belongs to the {model.Name}. " + string.Concat(Enumerable.Repeat(
            "It is inspected every 2,000 operating hours for wear, corrosion and loose fastenings; replacement parts are ordered by part number. ", 3));

    private static CatalogueMetadataCategory Category(string name, params (string Name, string Value)[] items) => new()
    {
        Name = name,
        Items = items.Select(i => new CatalogueProperty { Name = i.Name, Value = i.Value }).ToList(),
    };

    /// <summary>FNV-1a of the name, so that every run gives the same figures.</summary>
    private static uint Hash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }
}
