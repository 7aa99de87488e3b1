using System.Text;
using Brimvale.Platform;
using XR.Web;

namespace XR.AR;

/// <summary>The service's company logo as a marker image.</summary>
public sealed class CompanyLogoImageData : BaseImageData
{
    public const string COMPANY_LOGO_NAME = "Company Logo";

    public CompanyLogoImageData(TrackingImageListingManager? manager, bool startDownloadNow) : base(manager)
    {
        _fileName = COMPANY_LOGO_NAME;
        if (startDownloadNow) StartDownload();
    }

    /// <summary>The logo whose picture is already at hand.</summary>
    public CompanyLogoImageData(Sprite sprite, bool startDownloadNow) : base(sprite, COMPANY_LOGO_NAME)
    {
        _manager = TrackingImageListingManager.Instance;
        if (startDownloadNow) StartDownload();
    }

    public override void StartDownload()
    {
        if (_textureWebRequest != null)
        {
            Log.Warning("ImageData returning, download already started for " + _fileName);
            return;
        }
        RunDownload(WebClientManager.Instance?.GetCompanyLogoAsTexture2DWebRequest());
    }

    /// <summary>"TrackingImage-CompanyLogo-" + the service's host name + ".png"; the host keeps only letters, digits, dots and hyphens.</summary>
    public override string GetTrackerFileName()
    {
        string host = "";
        var web = WebClientManager.Instance?.WebURL;
        if (Uri.TryCreate(web, UriKind.Absolute, out var uri)) host = uri.Host;
        var safe = new StringBuilder();
        foreach (char c in host)
            if (char.IsAsciiLetterOrDigit(c) || c is '.' or '-') safe.Append(c);
        return "TrackingImage-CompanyLogo-" + safe.ToString().Replace("..", ".", StringComparison.Ordinal) + ".png";
    }
}
