using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>
/// A project folder of the service. The listing arrives flat, each folder naming its parent; the listings link
/// the folders into a tree, hang their entries in, count them and prune the empty ones.
/// </summary>
[XmlType("Folder")]
public class ProjectFolder : ModelListingSelectable
{
    public const string LIBRARY_TYPE = "Library";

    public Guid Id;
    public string? Name;
    public string? Description;
    /// <summary>"Library" for a folder made from a library category.</summary>
    public string? Type;
    /// <summary>The empty id at the top level.</summary>
    public Guid ParentId;
    public ProjectFolderContentCounts? ContentCounts;

    /// <summary>A folder made for entries whose folder the tree does not hold: named, described and typed by the entries' folder text.</summary>
    public static ProjectFolder NamedAfterFileFolder(Guid id, string? folderText) =>
        new() { Id = id, Name = folderText, Description = folderText, Type = folderText };

    private ProjectFolder? _parentFolder;
    private readonly List<ProjectFolder> _subFolders = new();
    private readonly List<ModelListingSelectable> _projectSelectables = new();
    private List<ModelListingSelectable>? _allSelectables;
    private int _folderCount;
    private int _selectableCount;
    private bool _inPagedMode;
    private ModelListingSelectableType _pagedModeSelectableType;

    [XmlIgnore] public override ModelListingSelectableType SelectableType => ModelListingSelectableType.ProjectFolder;
    [XmlIgnore] public override Guid SelectableGUID => Id;
    [XmlIgnore] public override string DisplayName => WebUtility.HtmlDecode(Name ?? "");
    [XmlIgnore] public override bool HasImage => true;
    /// <summary>Listings show the folder icon instead.</summary>
    [XmlIgnore] public override Sprite? ImageSprite => null;

    [XmlIgnore]
    public override string SizeDisplayString
    {
        get
        {
            int count = SelectableCount;
            if (count <= 0) return "";
            return count.ToString(System.Globalization.CultureInfo.InvariantCulture) + (count == 1 ? " Item" : " Items");
        }
    }

    public virtual bool Equals(ProjectFolder? other)
    {
        if (other is null)
        {
            Log.Error("In ProjectFolder equality operator, other ProjectFolder is null");
            return false;
        }
        return Id == other.Id;
    }

    /// <summary>The stored fields only; the counts object is shared with the original.</summary>
    public ProjectFolder Clone() => new()
    {
        Id = Id,
        Name = Name,
        Description = Description,
        Type = Type,
        ParentId = ParentId,
        ContentCounts = ContentCounts,
    };

    public void SetParentFolder(ProjectFolder? parentFolder) => _parentFolder = parentFolder;
    [XmlIgnore] public ProjectFolder? ParentFolder => _parentFolder;

    /// <summary>Appends a child; the caller sets the child's parent.</summary>
    public void AddSubFolder(ProjectFolder projectFolder)
    {
        _subFolders.Add(projectFolder);
        _folderCount++;
    }

    public void AddProjectSelectable(ModelListingSelectable entry)
    {
        _projectSelectables.Add(entry);
        _selectableCount++;
    }

    public void AddProjectSelectables(ModelListingSelectable[]? entries)
    {
        if (entries == null) return;
        _projectSelectables.AddRange(entries);
        _selectableCount += entries.Length;
    }

    public void SetProjectSelectables(ModelListingSelectable[]? entries)
    {
        ClearSelectables();
        AddProjectSelectables(entries);
    }

    public void ClearSelectables()
    {
        _projectSelectables.Clear();
        _selectableCount = 0;
    }

    /// <summary>Replaces the folder's entry for the same model by the new record; only model records are replaced.</summary>
    public void UpdateProjectSelectable(ModelListingSelectable oldModelListingSelectable, ModelListingSelectable newModelListingSelectable)
    {
        if (oldModelListingSelectable == null || newModelListingSelectable == null) return;
        if (oldModelListingSelectable.SelectableType != newModelListingSelectable.SelectableType) return;
        if (newModelListingSelectable.SelectableType != ModelListingSelectableType.CADFile) return;
        var newCadFile = (CADFile)newModelListingSelectable;
        for (int i = 0; i < _projectSelectables.Count; i++)
        {
            if (_projectSelectables[i] is CADFile cadFile && cadFile.Equals(newCadFile))
            {
                _projectSelectables[i] = newModelListingSelectable;
                return;
            }
        }
    }

    public ProjectFolder[] GetSubFolders() => _subFolders.ToArray();
    public ModelListingSelectable[] GetProjectSelectables() => _projectSelectables.ToArray();

    /// <summary>The folder's own entries and then, depth first, those of its children; made on the first call and kept.</summary>
    public List<ModelListingSelectable> GetAllSelectables()
    {
        if (_allSelectables == null)
        {
            _allSelectables = new List<ModelListingSelectable>(_projectSelectables);
            foreach (var child in _subFolders) _allSelectables.AddRange(child.GetAllSelectables());
        }
        return _allSelectables;
    }

    [XmlIgnore] public int FoldersCount => _folderCount;
    [XmlIgnore] public int TotalChildCount => _folderCount + _selectableCount;

    /// <summary>In paged mode with server counts, the service's count of the type in the whole subtree; otherwise the entries counted here.</summary>
    [XmlIgnore]
    public int SelectableCount =>
        _inPagedMode && ContentCounts != null ? GetContentCountRecursive(_pagedModeSelectableType, 0) : _selectableCount;

    public int GetContentCountRecursive(ModelListingSelectableType contentType, int runningTotal)
    {
        int total = runningTotal + GetContentCountImmediate(contentType);
        foreach (var child in _subFolders) total = child.GetContentCountRecursive(contentType, total);
        return total;
    }

    public int GetContentCountImmediate(ModelListingSelectableType contentType) =>
        ContentCounts?.GetContentCountImmediate(contentType) ?? 0;

    public void RefreshChildCounts()
    {
        _folderCount = 0;
        _selectableCount = 0;
        CountSubFolders();
        CountModels();
    }

    /// <summary>All descendant folders, stored in every folder visited.</summary>
    public int CountSubFolders()
    {
        int count = 0;
        foreach (var child in _subFolders) count += 1 + child.CountSubFolders();
        _folderCount = count;
        return count;
    }

    /// <summary>All entries here and below, stored in every folder visited.</summary>
    public int CountModels()
    {
        int count = _projectSelectables.Count;
        foreach (var child in _subFolders) count += child.CountModels();
        _selectableCount = count;
        return count;
    }

    /// <summary>Prunes children without content of the type; true when this folder should go as well.</summary>
    public bool SanitizeProjectFolder(ModelListingSelectableType contentType, bool usePagedLogic)
    {
        _inPagedMode = usePagedLogic;
        _pagedModeSelectableType = contentType;
        for (int i = _subFolders.Count - 1; i >= 0; i--)
            if (_subFolders[i].SanitizeProjectFolder(contentType, usePagedLogic)) _subFolders.RemoveAt(i);

        if (usePagedLogic)
        {
            bool countedType = contentType is ModelListingSelectableType.CADFile or ModelListingSelectableType.Guide
                or ModelListingSelectableType.Panoramic or ModelListingSelectableType.Experience;
            if (ContentCounts != null && countedType && GetContentCountImmediate(contentType) != 0) return false;
        }
        else if (SelectableCount != 0)
        {
            return false;
        }
        return _subFolders.Count == 0;
    }

    /// <summary>Appends the path from the top folder down to this one, one indented "> name" line per level.</summary>
    public StringBuilder GetProjectFolderPath(StringBuilder stringBuilder, ref int folderDepth)
    {
        folderDepth = 0;
        if (_parentFolder != null) _parentFolder.GetProjectFolderPath(stringBuilder, ref folderDepth);
        stringBuilder.Append(' ', folderDepth).Append("> ").Append(Name).AppendLine();
        folderDepth++;
        return stringBuilder;
    }
}
