/*
 * Answers reads of a model's record and of the files behind models, experiences and outputs. The
 * download routes only look up a file name and leave the session check, the reading and the
 * not-found answer to SendFile. SignedIn, IsTrue and Date are internal because other route and XML
 * classes use them as well, so a change here reaches beyond these routes.
 */
using System.Globalization;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>
/// One model's record and the downloads of model files, experience packages and outputs from the catalogue. All
/// need a signed-in session; an unknown id or name is 404.
/// </summary>
public static class ContentRoutes
{
    public const string OCTET_STREAM = "application/octet-stream";

    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        var catalogue = state.Content;

        routes.MapRead("/Models/{id:guid}/info", (HttpContext context, Guid id) =>
        {
            if (!SignedIn(context, state, ContentRouteNames.ModelInfo, out var refused)) return refused!;
            bool image = IsTrue(context.Request.Query["image"]);
            bool assocFiles = IsTrue(context.Request.Query["assocFiles"]);
            var model = catalogue.FindModel(id);
            // An unknown id is sent as an empty array, not through the not-found answer that
            // SendFile gives.
            var list = model == null ? Array.Empty<CadFileXml>() : new[] { CadFileXml.From(model, catalogue, image, assocFiles) };
            return Answers.Xml(context, state, ContentRouteNames.ModelInfo, list);
        });

        routes.MapRead("/binarymodels/{id:guid}", (HttpContext context, Guid id) =>
            SendFile(context, state, ContentRouteNames.BinaryModel, catalogue.FindModel(id)?.File));

        routes.MapRead("/Experiences/{modelId:guid}/{name}", (HttpContext context, Guid modelId, string name) =>
        {
            // Names are compared without case, and the first match wins if two experiences share
            // one.
            var experience = catalogue.FindModel(modelId)?.Experiences
                .FirstOrDefault(e => string.Equals(e.ServiceFileName, name, StringComparison.OrdinalIgnoreCase));
            return SendFile(context, state, ContentRouteNames.ExperienceByName, experience?.File);
        });

        routes.MapRead("/Experiences/{id:guid}", (HttpContext context, Guid id) =>
            SendFile(context, state, ContentRouteNames.ExperienceById, catalogue.FindExperience(id)?.Experience.File));

        routes.MapRead("/Output/{id:guid}", (HttpContext context, Guid id) =>
            SendFile(context, state, ContentRouteNames.Output, catalogue.FindOutput(id)?.File));
    }

    /// <summary>
    /// An absent query value is null and counts as false, as does "1"; "TRUE" counts as true.
    /// </summary>
    internal static bool IsTrue(string? value) => string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// On false, refused holds the 401 answer already under way: the caller must return or await it
    /// and write nothing more. On true it is null.
    /// </summary>
    internal static bool SignedIn(HttpContext context, StandInState state, string route, out Task? refused)
    {
        refused = null;
        if (state.Sessions.UserOf(context.Request) != null) return true;
        refused = Answers.Text(context, state, route, StatusCodes.Status401Unauthorized, "Sign in first.");
        return false;
    }

    /// <summary>
    /// The session is checked before a missing file is reported, so a caller who is not signed in
    /// gets 401 whether or not the id exists.
    /// </summary>
    private static Task SendFile(HttpContext context, StandInState state, string route, string? file)
    {
        if (!SignedIn(context, state, route, out var refused)) return refused!;
        var bytes = state.Content.ReadFile(file);
        if (bytes == null) return Answers.Text(context, state, route, StatusCodes.Status404NotFound, "No such file.");
        return Answers.Send(context, state, route, StatusCodes.Status200OK, bytes, OCTET_STREAM);
    }

    /// <summary>
    /// Always writes seven fraction digits and the offset, so half a second ends in
    /// ".5000000+02:00". The invariant culture keeps the colons from turning into a local time
    /// separator.
    /// </summary>
    internal static string Date(DateTimeOffset date) => date.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffffzzz", CultureInfo.InvariantCulture);
}
