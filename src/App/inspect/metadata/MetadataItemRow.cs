using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.CADLoad;
using XR.External;

namespace XR.Inspect;

/// <summary>
/// One name/value row of the metadata panel. A value that is an absolute http or https address is a link: shown
/// underlined with a button that opens it in the system browser.
/// </summary>
public sealed class MetadataItemRow : Component
{
    public const string NO_BROWSER_TITLE = "Link not opened";
    public const string NO_BROWSER_MESSAGE = "No web browser could be opened for the link:\n";

    // ---- scene data ----
    internal Text? _nameText;
    internal Text? _valueText;
    internal SceneObject? _urlIcon;
    internal SceneObject? _urlButton;
    internal Image? _rowImage;
    internal ResizeableUIRow? _resizeableListRow;

    private string? _storedUrlText;

    public string NameText => Required(_nameText).TextValue;
    public string ValueText => Required(_valueText).TextValue;
    public string? StoredUrl => _storedUrlText;
    public bool IsLink => _storedUrlText != null;
    public SceneObject? UrlButton => _urlButton;
    public bool RowImageOn => _rowImage != null && _rowImage.Enabled;

    public void InitialiseUI(ResizeableUIGroup? group) => Required(_resizeableListRow).SetLinkedGroup(group);

    /// <summary>An absolute address with the scheme http or https; anything else is plain text.</summary>
    public static bool TryGetLink(string value, out Uri? link)
    {
        link = null;
        if (string.IsNullOrWhiteSpace(value) || !Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        link = uri;
        return true;
    }

    public void SetData(string name, string value)
    {
        var nameText = Required(_nameText);
        nameText.SupportRichText = false;
        nameText.TextValue = name;
        bool isLink = TryGetLink(value, out var link);
        Required(_urlIcon).SetActive(isLink);
        Required(_urlButton).SetActive(isLink);
        _storedUrlText = isLink ? link!.AbsoluteUri : null;
        var valueText = Required(_valueText);
        // a link's escaped form holds no markup, so only its own underline tags are read
        valueText.SupportRichText = isLink;
        valueText.TextValue = isLink ? "<u>" + link!.AbsoluteUri + "</u>" : value;
    }

    public void SetRowImageOn(bool isOn)
    {
        Required(_rowImage).Enabled = isOn;
    }

    /// <summary>Opens the stored link; without a browser the link is logged and the user told.</summary>
    public void OnOpenURLButtonPressed()
    {
        if (_storedUrlText == null || !TryGetLink(_storedUrlText, out var link)) return;
        string url = link!.AbsoluteUri;
        if (Application.TryOpenURL(url)) return;
        Log.Warning("No web browser could be opened for the link " + url);
        ApplicationManager.Instance.MessagePanel.IfAlive()?.ShowMessage(NO_BROWSER_TITLE, NO_BROWSER_MESSAGE + url);
    }
}
