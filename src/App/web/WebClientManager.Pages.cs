using System.Net;
using Brimvale.Platform;
using XR.External;

namespace XR.Web;

// One page of a paged listing.
public sealed partial class WebClientManager
{
    /// <summary>
    /// Downloads one page and reads it in the query's page form. Blocking; never raises: every failure gives an
    /// error-only result. The folders the caller shows on the page come first in the result.
    /// </summary>
    public ListingPageResult DownloadSelectableDataPage(BaseListingPageQuery query)
    {
        if (!_isEnabled) return new ListingPageResult("Not Connected to a Web Service");
        BaseSelectablesPage? page = null;
        string error = "";
        NetRequest? request = null;
        try
        {
            var pageType = query.GetPageType();
            // A mode without a page form could not read any answer; it is not sent.
            if (pageType == null) return new ListingPageResult("The listing " + query.Mode + " has no pages.");
            request = WebClientHelpers.CreateWebRequest(query.GetPaginatedQueryURL(_webURL), WebMethodType.Get, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            Log.Info("DownloadSelectableDataPage with URL: " + request.RequestUri);
            using var response = request.GetResponse();
            if (response.ContentLength < 1)
            {
                error = "Failed to obtain Model Listing page";
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                using var body = response.GetResponseStream();
                using var reader = System.Xml.XmlReader.Create(body, ContentXml.ReaderSettings);
                page = ContentXml.SerializerFor(pageType).Deserialize(reader) as BaseSelectablesPage
                       ?? throw new InvalidDataException("The answer is no listing page.");
            }
            else
            {
                error = ReadBody(response);
            }
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Info("Exception: " + Log.Describe(ex));
            error = ex.Message;
            page = null;
        }
        finally
        {
            request?.Abort();
        }
        if (page == null) return new ListingPageResult(error);
        if (page is ListingPageCADFiles cadPage)
            foreach (var file in cadPage.CADFiles) file?.SetExperienceReferences();
        var entries = new List<ModelListingSelectable>();
        if (query.SelectablesAlreadyOnPage != null) entries.AddRange(query.SelectablesAlreadyOnPage);
        entries.AddRange(page.GetSelectables());
        return new ListingPageResult(entries, page.Total, query, error);
    }
}
