/*
 * Answers the sharing requests from two sources: the catalogue for guides and panoramas, and the
 * sharing store for what clients upload. The reading handlers check the session themselves, while
 * the posting handlers leave that to ReadUpload, which sends any refusal and returns null. An
 * accepted upload is added to the store, and an anchor is also put there under its name, where the
 * download and the saved-session checksum find it.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>
/// The service's sharing requests: the guide and panorama lists (experiences of those types, in the page's
/// form), guide packages, uploads of experience files and guides, shared world anchors, and the checksum of the
/// saved multi-user sessions. All need a signed-in session.
/// </summary>
public static class SharingRoutes
{
    public const string JSON = "application/json; charset=utf-8";
    /// <summary>
    /// Has to stay a constant, because the guide package route uses it in a pattern.
    /// </summary>
    public const string GUIDE_TYPE = "Guide";
    public const string PANORAMA_TYPE = "PanoramicImages";
    /// <summary>The largest multipart upload taken, in bytes.</summary>
    public const long MAX_UPLOAD_BYTES = 64L * 1024 * 1024;

    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        var catalogue = state.Content;
        var store = state.Sharing;

        routes.MapRead("/Guides", (HttpContext context) =>
        {
            if (!ContentRoutes.SignedIn(context, state, SharingRouteNames.GuideList, out var refused)) return refused!;
            return Answers.Xml(context, state, SharingRouteNames.GuideList, ListingRoutes.ExperiencesOfType(catalogue, GUIDE_TYPE));
        });

        routes.MapRead("/Guides/{id:guid}", (HttpContext context, Guid id) =>
        {
            if (!ContentRoutes.SignedIn(context, state, SharingRouteNames.GuidePackage, out var refused)) return refused!;
            var found = catalogue.FindExperience(id);
            // The pattern also fails on null, so an unknown id, an experience of another type and
            // a file without bytes all end in the same 404.
            var bytes = found is { Experience.Type: GUIDE_TYPE } ? catalogue.ReadFile(found.Value.Experience.File) : null;
            if (bytes == null) return Answers.Text(context, state, SharingRouteNames.GuidePackage, StatusCodes.Status404NotFound, "No such guide.");
            return Answers.Send(context, state, SharingRouteNames.GuidePackage, StatusCodes.Status200OK, bytes, ContentRoutes.OCTET_STREAM);
        });

        routes.MapRead("/360Viewer", (HttpContext context) =>
        {
            if (!ContentRoutes.SignedIn(context, state, SharingRouteNames.PanoramaList, out var refused)) return refused!;
            return Answers.Xml(context, state, SharingRouteNames.PanoramaList, ListingRoutes.ExperiencesOfType(catalogue, PANORAMA_TYPE));
        });

        routes.MapPost("/Experiences", async (HttpContext context) =>
        {
            var upload = await ReadUpload(context, state, SharingRouteNames.ExperienceUpload);
            // The refusal has already been sent at this point; going on would write a second
            // answer to the same request.
            if (upload == null) return;
            store.Add(upload);
            // The member names are the JSON names the client reads, so renaming one changes the
            // answer. The id is made up for this answer and not stored with the upload, and an
            // upload without a file reports an empty name and the size "0".
            var answer = new
            {
                experienceName = upload.Fields.GetValueOrDefault("Name", ""),
                files = new[] { new { id = Guid.NewGuid().ToString("D"), name = upload.FileName ?? "", size = upload.Bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), info = "", error = "" } },
                error = "",
            };
            await Answers.Send(context, state, SharingRouteNames.ExperienceUpload, StatusCodes.Status200OK, JsonSerializer.SerializeToUtf8Bytes(answer), JSON);
        });

        routes.MapPost("/Guides", async (HttpContext context) =>
        {
            var upload = await ReadUpload(context, state, SharingRouteNames.GuideUpload);
            if (upload == null) return;
            store.Add(upload);
            await Answers.Text(context, state, SharingRouteNames.GuideUpload, StatusCodes.Status200OK, "Saved.");
        });

        routes.MapPost("/MultiUserSessions/Anchor/{name}", async (HttpContext context, string name) =>
        {
            var upload = await ReadUpload(context, state, SharingRouteNames.AnchorUpload);
            if (upload == null) return;
            store.Add(upload);
            // The anchor goes in by name as well as into the list of uploads, since the download
            // looks it up by name alone. Without a file part, the stored bytes are an empty array.
            store.PutAnchor(name, upload.Bytes);
            await Answers.Text(context, state, SharingRouteNames.AnchorUpload, StatusCodes.Status200OK, "Saved.");
        });

        routes.MapRead("/MultiUserSessions/Anchor/{name}", (HttpContext context, string name) =>
        {
            if (!ContentRoutes.SignedIn(context, state, SharingRouteNames.AnchorDownload, out var refused)) return refused!;
            var bytes = store.Anchor(name);
            // Only null counts as missing; an anchor of zero bytes is still sent with 200.
            if (bytes == null) return Answers.Text(context, state, SharingRouteNames.AnchorDownload, StatusCodes.Status404NotFound, "No such anchor.");
            return Answers.Send(context, state, SharingRouteNames.AnchorDownload, StatusCodes.Status200OK, bytes, ContentRoutes.OCTET_STREAM);
        });

        routes.MapRead("/MultiUserSessions/GetPrevious", (HttpContext context) =>
        {
            if (!ContentRoutes.SignedIn(context, state, SharingRouteNames.SavedSessions, out var refused)) return refused!;
            if (!ContentRoutes.IsTrue(context.Request.Query["crc_only"])) return Answers.NoRoute(context, state);
            // The checksum changes with every saved anchor; "all" covers every session, else only those with comments (none here).
            bool all = ContentRoutes.IsTrue(context.Request.Query["all"]);
            // Each anchor adds one "name:hash" line, and the joined text is hashed once more, so a
            // new name, changed bytes or another order of the names alters the result.
            string text = all ? string.Join("\n", store.AnchorNames.Select(n => n + ":" + Convert.ToHexString(SHA256.HashData(store.Anchor(n)!)))) : "";
            return Answers.Text(context, state, SharingRouteNames.SavedSessions, StatusCodes.Status200OK,
                Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text))));
        });
    }

    /// <summary>
    /// The multipart form of an upload from a signed-in user: its text fields and its one file part. None when it
    /// was refused (the refusal is sent).
    /// </summary>
    internal static async Task<SharedUpload?> ReadUpload(HttpContext context, StandInState state, string route)
    {
        // The session is checked before the body is read, so a refused request costs no buffering.
        if (!ContentRoutes.SignedIn(context, state, route, out var refused))
        {
            await refused!;
            return null;
        }
        // The length is tested before the form is read. Exactly 67,108,864 bytes pass and one more
        // is refused, as is a chunked request, which declares no length.
        if (!context.Request.HasFormContentType || context.Request.ContentLength is null or > MAX_UPLOAD_BYTES)
        {
            await Answers.Text(context, state, route, StatusCodes.Status400BadRequest, "A multipart form of a declared length is expected.");
            return null;
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // Only a part named "files[]" is taken; when it is absent the upload is still accepted,
        // with no file name and no bytes.
        var file = form.Files.GetFile("files[]");
        byte[] bytes = Array.Empty<byte>();
        if (file != null)
        {
            using var buffer = new MemoryStream();
            await file.CopyToAsync(buffer, context.RequestAborted);
            bytes = buffer.ToArray();
        }
        // A field sent several times becomes one text with its values joined by commas.
        return new SharedUpload(route, form.ToDictionary(f => f.Key, f => f.Value.ToString()), file?.FileName, bytes, state.Sessions.UserOf(context.Request));
    }
}
