/*
 * Loads an experience's display definitions from its package and filters them before use.
 * LoadFromZip opens the entry, turns its XML into DisplayData and passes the displays through
 * WithinBounds. It reports failure by returning false with a text in error and DisplayData null,
 * so callers should read DisplayData only after true. The catch turns exceptions from reading,
 * parsing or filtering into that same result.
 */
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.External;

namespace XR.GraphicalDataDisplay;

/// <summary>Reads "dataDisplay.xml" out of an experience package with the system's safe XML reading.</summary>
public sealed class LoadDataDisplayFile : IExperienceFileLoader
{
    public const string ENTRY_NAME = "dataDisplay.xml";
    public const string PACKAGE_NOT_FOUND = "The experience package file could not be found!";
    public const string ENTRY_NOT_FOUND = "The experience definition data could not be found!";

    public DataDisplayData? DisplayData { get; private set; }

    public bool LoadFromZip(string zipFile, ref string error)
    {
        error = "";
        DisplayData = null;
        if (!File.Exists(zipFile))
        {
            error = PACKAGE_NOT_FOUND;
            Log.Warning("Failed to find package file " + zipFile);
            return false;
        }
        try
        {
            using var stream = ZipUtilities.GetZipFile(zipFile, ENTRY_NAME);
            // an empty entry is as good as none
            if (stream == null || stream.Length == 0)
            {
                error = ENTRY_NOT_FOUND;
                Log.Warning("The package " + zipFile + " holds no " + ENTRY_NAME + " entry");
                return false;
            }
            // A null result becomes an exception carrying the reader's message, so a parse failure
            // ends in the catch below like other errors.
            DisplayData = ContentXml.Read<DataDisplayData>(stream, out var xmlError) ?? throw new InvalidDataException(xmlError);
            DisplayData.DataDisplayInstances = WithinBounds(DisplayData.DataDisplayInstances);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Reading " + ENTRY_NAME + " failed");
            error = "The data display data could not be processed.\n" + ex.Message;
            // DisplayData may already be set when WithinBounds throws, so it is cleared again.
            DisplayData = null;
            return false;
        }
        return DisplayData != null;
    }

    /// <summary>
    /// The displays whose counts lie within their bounds (dial labels, graph points, table rows and columns), at
    /// most the bound of displays; each refused one is logged with its field, the others are kept.
    /// </summary>
    public static List<DataDisplayInstance> WithinBounds(List<DataDisplayInstance>? displays)
    {
        var kept = new List<DataDisplayInstance>();
        foreach (var display in ContentBounds.Bounded(displays, ContentBounds.DATA_DISPLAYS, ENTRY_NAME, "DataDisplayInstances"))
        {
            // Null entries are dropped, so the kept list holds none.
            if (display == null) continue;
            string which = " \"" + OutsideText.Clean(display.Title) + "\"";
            // Dials, graphs and tables are checked on their own counts, and && stops at the first
            // that fails: a graph whose X points fail is dropped without its Y points being
            // tested. A missing label list that is reached becomes an empty one that stays on the
            // table, counting 0. Other types pass unchecked.
            bool within = display switch
            {
                DialDataInstance dial => ContentBounds.Within(dial.NumberOfDialLabels, ContentBounds.DIAL_LABELS, ENTRY_NAME, "NumberOfDialLabels", "the dial" + which),
                GraphDataInstance graph =>
                    ContentBounds.Within(graph.NumberOfXPoints, ContentBounds.GRAPH_X_POINTS, ENTRY_NAME, "NumberOfXPoints", "the graph" + which)
                    && ContentBounds.Within(graph.NumberOfYPoints, ContentBounds.GRAPH_Y_POINTS, ENTRY_NAME, "NumberOfYPoints", "the graph" + which),
                TableDataInstance table =>
                    ContentBounds.Within((table.RowLabels ??= new()).Count, ContentBounds.TABLE_ROWS, ENTRY_NAME, "RowLabels", "the table" + which)
                    && ContentBounds.Within((table.ColumnLabels ??= new()).Count, ContentBounds.TABLE_COLUMNS, ENTRY_NAME, "ColumnLabels", "the table" + which),
                _ => true,
            };
            if (within) kept.Add(display);
        }
        return kept;
    }
}
