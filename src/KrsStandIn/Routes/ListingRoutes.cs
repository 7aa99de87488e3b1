/*
 * Answers the read requests for models, experiences, folders and library categories out of the
 * catalogue in the shared state. A handler checks the session before it reads the catalogue, turns
 * the query into a PageRequest where it pages, and builds an XML object for Answers to send. The
 * paged listings filter, count, sort and only then cut out the page, in that order, so the total
 * also covers matches outside the page. SharingRoutes reuses ExperiencesOfType for its lists, and
 * RecordRoutes reuses RawSegmentAfter for item names.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>
/// The listings: the whole model list and its checksum, the folder tree, the library categories, and the paged
/// listings of models, experiences and library components. A page answer carries the total number of entries
/// that match its query in the root's "total" attribute. All need a signed-in session.
/// </summary>
public static class ListingRoutes
{
    /// <summary>The property that marks a model as a component of a library category (its value names the category).</summary>
    public const string LIBRARY_PROPERTY = ":Lib_Component";
    /// <summary>The largest page the service answers.</summary>
    public const int MAX_PAGE_SIZE = 1000;

    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        // Read once, at mapping time: the handlers capture this object and do not look at
        // state.Content again.
        var catalogue = state.Content;

        routes.MapRead("/models", (HttpContext context) =>
        {
            var query = context.Request.Query;
            // The presence of a key decides, not its value. "/models?sort=FileSize" has neither
            // key and gets the whole list with the sort unread, while "/models?limit=" is paged
            // with a limit of 0 and returns only the total.
            bool paged = query.ContainsKey("offset") || query.ContainsKey("limit");
            string route = paged ? ListingRouteNames.ModelPage : ListingRouteNames.ModelList;
            // The route name is settled before this check, so that a refusal is already answered
            // under the right name.
            if (!ContentRoutes.SignedIn(context, state, route, out var refused)) return refused!;
            if (!paged)
                return Answers.Xml(context, state, route, WholeList(catalogue, ContentRoutes.IsTrue(query["image"]), ContentRoutes.IsTrue(query["assocFiles"])));
            if (!PageRequest.TryRead(context.Request, out var page, out string error))
                return Answers.Text(context, state, route, StatusCodes.Status400BadRequest, error);
            return Answers.Xml(context, state, route, ModelPage(catalogue, page, catalogue.Models));
        });

        routes.MapRead("/models/checksum", (HttpContext context) =>
        {
            if (!ContentRoutes.SignedIn(context, state, ListingRouteNames.ModelChecksum, out var refused)) return refused!;
            // Nothing is cached: each call builds and serialises the whole list, images and linked
            // files included, and hashes those bytes. The answer is 64 uppercase hexadecimal
            // digits, and a change in the order of the models alters it too.
            return Answers.Text(context, state, ListingRouteNames.ModelChecksum, StatusCodes.Status200OK, ModelListChecksum(catalogue));
        });

        // The older checksum form: the same checksum text as "models/checksum"; the route serves nothing else.
        routes.MapRead("/binarymodels", (HttpContext context) =>
        {
            // Tested before the session, so a request without the flag gets the no-route answer
            // whether or not it is signed in.
            if (!ContentRoutes.IsTrue(context.Request.Query["crc_only"])) return Answers.NoRoute(context, state);
            if (!ContentRoutes.SignedIn(context, state, ListingRouteNames.ModelChecksum, out var refused)) return refused!;
            return Answers.Text(context, state, ListingRouteNames.ModelChecksum, StatusCodes.Status200OK, ModelListChecksum(catalogue));
        });

        routes.MapRead("/userdata/folders", (HttpContext context) =>
        {
            if (!ContentRoutes.SignedIn(context, state, ListingRouteNames.Folders, out var refused)) return refused!;
            return Answers.Xml(context, state, ListingRouteNames.Folders, FolderList(catalogue));
        });

        routes.MapRead("/experiences", (HttpContext context) =>
        {
            if (!ContentRoutes.SignedIn(context, state, ListingRouteNames.ExperiencePage, out var refused)) return refused!;
            var query = context.Request.Query;
            // "experiences?type=X" without a page query: every experience of that type, in the page's form.
            if (query.ContainsKey("type") && !query.ContainsKey("offset") && !query.ContainsKey("limit"))
                return Answers.Xml(context, state, ListingRouteNames.ExperiencePage, ExperiencesOfType(catalogue, query["type"].ToString()));
            // From here on the answer is paged even when the query names no offset or limit;
            // PageRequest then gives the first 20. A type sent together with an offset or limit is
            // not applied, so the page covers all types.
            if (!PageRequest.TryRead(context.Request, out var page, out string error))
                return Answers.Text(context, state, ListingRouteNames.ExperiencePage, StatusCodes.Status400BadRequest, error);
            return Answers.Xml(context, state, ListingRouteNames.ExperiencePage, ExperiencePage(catalogue, page));
        });

        routes.MapRead("/LibraryComponents/Categories", (HttpContext context) =>
        {
            if (!ContentRoutes.SignedIn(context, state, ListingRouteNames.LibraryCategories, out var refused)) return refused!;
            // Categories exist only through the models that name them, so none has a count of 0.
            // Grouping respects letter case although the ordering ignores it: three models in
            // "Parts" and one in "parts" make two neighbouring entries with counts 3 and 1.
            var categories = catalogue.Models
                .Select(m => LibraryCategoryOf(m))
                .Where(c => c != null)
                .GroupBy(c => c!, StringComparer.Ordinal)
                .OrderBy(g => g.Key, StringComparer.OrdinalIgnoreCase)
                .Select(g => new LibraryCategoryXml { Name = g.Key, ContentCounts = new ContentCountsXml { Model = g.Count() } })
                .ToList();
            return Answers.Xml(context, state, ListingRouteNames.LibraryCategories, new LibraryCategoryListXml { Categories = categories });
        });

        routes.MapRead("/LibraryComponents/Categories/{name}/Models", (HttpContext context) =>
        {
            if (!ContentRoutes.SignedIn(context, state, ListingRouteNames.LibraryPage, out var refused)) return refused!;
            // The category arrives form-encoded inside the path ("My+Parts"); the raw target keeps the "+".
            string? category = RawSegmentAfter(context, "Categories", plusIsSpace: true);
            // TryRead stands first so that page and error are assigned whichever test fails. When
            // both fail, the missing category decides the message.
            if (!PageRequest.TryRead(context.Request, out var page, out string error) || category == null)
                return Answers.Text(context, state, ListingRouteNames.LibraryPage, StatusCodes.Status400BadRequest, category == null ? "No category." : error);
            // The match is exact, letter case included. A category that no model names gives an
            // empty page with a total of 0, not a 404.
            var members = catalogue.Models.Where(m => string.Equals(LibraryCategoryOf(m), category, StringComparison.Ordinal)).ToList();
            return Answers.Xml(context, state, ListingRouteNames.LibraryPage, ModelPage(catalogue, page, members));
        });
    }

    /// <summary>Every model of the catalogue in the service's list form, ordered by name.</summary>
    public static CadFileXml[] WholeList(ContentCatalogue catalogue, bool image, bool assocFiles) =>
        catalogue.Models.Select(m => CadFileXml.From(m, catalogue, image, assocFiles)).ToArray();

    /// <summary>The checksum of the model list: it changes whenever any listed field of any model changes.</summary>
    public static string ModelListChecksum(ContentCatalogue catalogue) =>
        Convert.ToHexString(SHA256.HashData(Answers.Serialize(WholeList(catalogue, image: true, assocFiles: true))));

    /// <summary>
    /// Takes the first property of that exact name, so a model counts in one category at most; null
    /// means it is no library component.
    /// </summary>
    private static string? LibraryCategoryOf(CatalogueModel model) =>
        model.Properties.FirstOrDefault(p => string.Equals(p.Name, LIBRARY_PROPERTY, StringComparison.Ordinal))?.Value;

    /// <summary>
    /// Pages whichever models the caller hands in, the whole catalogue or one category's members;
    /// the catalogue itself is needed only for file lengths and for building the entries.
    /// </summary>
    private static CadFilePageXml ModelPage(ContentCatalogue catalogue, PageRequest page, IEnumerable<CatalogueModel> models)
    {
        // Made into a list because it is used twice, for the total and for sorting; a lazy query
        // would run the filter again each time.
        var matching = models.Where(m => page.Admits(m.Name, m.Folder, m.FolderId) && !page.Excludes(m)).ToList();
        // A size listed on the model takes precedence over the length of its stored file; the id
        // settles ties, so that entries keep their place from one page to the next.
        var sorted = page.Sort(matching, m => m.Name, m => m.ModifiedDate, m => m.ListedFileSize ?? catalogue.FileLength(m.File), m => m.Id);
        // Total is counted before the cut: with 45 matches, offset 40 and limit 20 it is 45 while
        // five models are returned. An offset past the end gives an empty list and the same total.
        return new CadFilePageXml
        {
            Total = matching.Count,
            CADFiles = sorted.Skip(page.Offset).Take(page.Limit).Select(m => CadFileXml.From(m, catalogue, image: false, page.AssocFiles)).ToList(),
        };
    }

    /// <summary>Every experience of a type, in name order, in the page's form.</summary>
    public static ExperiencePageXml ExperiencesOfType(ContentCatalogue catalogue, string type) => ExperiencePage(catalogue, PageRequest.Everything, type);

    /// <summary>
    /// Serves both the paged route, where type stays null and admits all types, and
    /// ExperiencesOfType, where PageRequest.Everything lifts the limit. Types are compared ignoring
    /// letter case.
    /// </summary>
    private static ExperiencePageXml ExperiencePage(ContentCatalogue catalogue, PageRequest page, string? type = null)
    {
        // Each experience is paired with its model because the folder tests and half of the output
        // fields come from the model; the name filter looks at the experience's own name.
        var matching = catalogue.Models
            .SelectMany(m => m.Experiences.Select(e => (Model: m, Experience: e)))
            .Where(p => page.Admits(p.Experience.Name, p.Model.Folder, p.Model.FolderId))
            .Where(p => type == null || string.Equals(p.Experience.Type, type, StringComparison.OrdinalIgnoreCase))
            .ToList();
        var sorted = page.Sort(matching, p => p.Experience.Name, p => p.Experience.ModifiedDate, p => catalogue.FileLength(p.Experience.File), p => p.Experience.Id);
        // The checked conversion of the file size throws for a file above 2,147,483,647 bytes
        // instead of wrapping to a negative number, and that fails the whole page. Only entries
        // within the page are converted, but the sort by size above works on the full long value.
        return new ExperiencePageXml
        {
            Total = matching.Count,
            Experiences = sorted.Skip(page.Offset).Take(page.Limit).Select(p => new PagedExperienceXml
            {
                Id = p.Experience.Id.ToString(),
                Name = p.Experience.Name,
                FileSize = checked((int)catalogue.FileLength(p.Experience.File)),
                ModifiedDate = ContentRoutes.Date(p.Experience.ModifiedDate),
                Description = p.Experience.Description,
                Type = p.Experience.Type,
                File = p.Experience.ServiceFileName,
                ModelId = p.Model.Id.ToString(),
                ModelName = p.Model.Name,
                ModelFolder = p.Model.Folder,
                ModelFolderId = p.Model.FolderId.ToString(),
                RendererRecommendations = p.Model.Properties.Select(x => new PropertyXml { Name = x.Name, Value = x.Value }).ToList(),
                AssociatedFiles = page.AssocFiles ? p.Model.LinkedFiles.Select(l => AssociatedFileXml.From(l, catalogue)).ToList() : null,
            }).ToList(),
        };
    }

    /// <summary>
    /// Counts cover direct children only: a folder holding two models with 3 and 1 experiences
    /// shows 2 and 4, whatever its subfolders hold. Every folder scans all models and folders
    /// again, so the cost grows with their product.
    /// </summary>
    private static FolderListXml FolderList(ContentCatalogue catalogue)
    {
        var models = catalogue.Models;
        var folders = catalogue.Folders;
        return new FolderListXml
        {
            Folders = folders.Select(f => new FolderXml
            {
                Id = f.Id.ToString(),
                Name = f.Name,
                Description = f.Description,
                Type = f.Type,
                ParentId = f.ParentId.ToString(),
                ContentCounts = new ContentCountsXml
                {
                    Model = models.Count(m => m.FolderId == f.Id),
                    Experience = models.Where(m => m.FolderId == f.Id).Sum(m => m.Experiences.Count),
                    NonProc = models.Where(m => m.FolderId == f.Id).Sum(m => m.LinkedFiles.Count),
                    Subfolder = folders.Count(c => c.ParentId == f.Id),
                },
            }).ToList(),
        };
    }

    /// <summary>
    /// The segment after the named one in the request's raw target, percent-decoded ("+" read as a space when
    /// asked): the routing's decoded path cannot tell a "+" from an escaped one.
    /// </summary>
    internal static string? RawSegmentAfter(HttpContext context, string segment, bool plusIsSpace)
    {
        // Without a raw target the decoded path is used, and without that an empty text, which
        // ends in null below.
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        int query = raw.IndexOf('?');
        // The query is cut off first, so that a slash or a segment name inside it cannot be taken
        // for part of the path.
        if (query >= 0) raw = raw[..query];
        var parts = raw.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // The first match counts, ignoring letter case.
        // "/LibraryComponents/Categories/My+Parts/Models" splits into four parts, the match is at
        // index 1, and the value is "My+Parts" at index 2.
        int at = Array.FindIndex(parts, p => string.Equals(p, segment, StringComparison.OrdinalIgnoreCase));
        // Null tells the caller that there is no such segment; the library page turns it into a
        // 400 and the item route into a 404.
        if (at < 0 || at + 1 >= parts.Length) return null;
        string value = parts[at + 1];
        // Must come before the unescaping: "A%2BB+C" becomes "A%2BB C" and then "A+B C". The other
        // way round, the escaped plus would be lost as a space.
        if (plusIsSpace) value = value.Replace('+', ' ');
        try { return Uri.UnescapeDataString(value); }
        catch (UriFormatException) { return null; }
    }
}

// The service's XML forms of the listings.

[XmlRoot("ArrayOfCADFile")]
public sealed class CadFilePageXml
{
    [XmlAttribute("total")] public int Total { get; set; }
    /// <summary>
    /// XmlElement on a list writes the entries straight under the root, with no wrapping element
    /// around them.
    /// </summary>
    [XmlElement("CADFile")] public List<CadFileXml> CADFiles { get; set; } = new();
}

[XmlRoot("ArrayOfExperience")]
public sealed class ExperiencePageXml
{
    /// <summary>
    /// Counts all matching experiences, so it can exceed the number of entries below.
    /// </summary>
    [XmlAttribute("total")] public int Total { get; set; }
    [XmlElement("Experience")] public List<PagedExperienceXml> Experiences { get; set; } = new();
}

[XmlRoot("ArrayOfFolder")]
public sealed class FolderListXml
{
    /// <summary>
    /// A flat list: the tree is expressed only through each folder's ParentId.
    /// </summary>
    [XmlElement("Folder")] public List<FolderXml> Folders { get; set; } = new();
}

[XmlRoot("ArrayOfLibraryComponentCategory")]
public sealed class LibraryCategoryListXml
{
    [XmlElement("LibraryComponentCategory")] public List<LibraryCategoryXml> Categories { get; set; } = new();
}

public sealed class LibraryCategoryXml
{
    public string Name { get; set; } = "";
    /// <summary>
    /// The category listing fills in only the Model count.
    /// </summary>
    public ContentCountsXml? ContentCounts { get; set; }
}
