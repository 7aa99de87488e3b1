/*
 * Holds a layout's name, modification time and saved flag as plain mutable fields, with a one-line
 * text form.
 */
using System.Xml.Serialization;

namespace Exp.Layout;

/// <summary>What is known of the layout last read or saved.</summary>
public class LayoutSaveInfo
{
    public string? ExperienceName;
    public DateTime LastModificationTime;
    public bool HasBeenSaved;

    /// <summary>
    /// XmlSerializer needs a parameterless constructor, and declaring the other one removes the
    /// implicit default.
    /// </summary>
    public LayoutSaveInfo() { }

    public LayoutSaveInfo(string? name, DateTime time, bool hasBeenSaved)
    {
        ExperienceName = name;
        LastModificationTime = time;
        HasBeenSaved = hasBeenSaved;
    }

    public string GetInfoString() =>
        string.Format("ExpName = {0}, LastModTime = {1}, HasBeenSaved = {2}", ExperienceName, LastModificationTime, HasBeenSaved);
}
