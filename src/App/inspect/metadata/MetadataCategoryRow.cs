/*
 * Shows one category heading and, when the caller says that nothing below it is shown, a note
 * after the name. The caller sets the name first and the note state second.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.CADLoad;
using XR.External;

namespace XR.Inspect;

/// <summary>The header row of one metadata category.</summary>
public sealed class MetadataCategoryRow : Component
{
    public const string ALL_HIDDEN_SUFFIX = " - All Data Hidden";

    // ---- scene data ----
    internal Text? nameText;
    internal ResizeableUIRow? _resizeableListRow;

    private string categoryName = "";

    public string CategoryName => categoryName;
    public string NameText => Required(nameText).TextValue;
    public bool AllRowsHiddenShown { get; private set; }

    public void InitialiseUI(ResizeableUIGroup? group) => Required(_resizeableListRow).SetLinkedGroup(group);

    public void SetCategoryName(string text)
    {
        categoryName = text ?? "";
        // A pooled row keeps its note state from the last use, so the text is rebuilt with it
        // until the state is set again.
        EnableAllRowsHiddenMessage(AllRowsHiddenShown);
    }

    /// <summary>The name alone, or followed by the all-hidden note (in italics where the name holds no markup).</summary>
    public void EnableAllRowsHiddenMessage(bool allRowsHidden)
    {
        AllRowsHiddenShown = allRowsHidden;
        var text = Required(nameText);
        // True when the name holds '<': rich text then goes off so the name shows as written, and
        // the note goes without italic tags, which would appear as text.
        bool plain = categoryName.IndexOf('<') >= 0;
        text.SupportRichText = !plain;
        text.TextValue = !allRowsHidden ? categoryName
            : plain ? categoryName + ALL_HIDDEN_SUFFIX
            : string.Format("{0}{1}", categoryName, "<i>" + ALL_HIDDEN_SUFFIX + "</i>");
    }
}
