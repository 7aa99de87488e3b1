/*
 * Serves pictures and picture records from the shared image store, and draws QR codes on demand.
 * Handlers that need a session call ContentRoutes.SignedIn first and stop at its refusal, before
 * they look at the rest of the request. Uploads go into the same store through AddUpload, with
 * their form fields and the user's name. The XML classes carry the list and the image target,
 * while the upload is answered in JSON.
 */
using System.Globalization;
using System.Xml.Serialization;
using Brimvale.KrsStandIn.Samples;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using QRCoder;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>
/// Pictures: the list of non-processed files of a data type (the marker images), the company logo, QR-code image
/// targets, the picture of a QR code for a linked-content address, and the upload of a picture from the AR view.
/// The list, the image targets and the upload need a signed-in session; the logo and the QR picture do not.
/// </summary>
public static class ImageRoutes
{
    public const string PNG = "image/png";
    /// <summary>The sample QR-code image target: it links to the sample pump.</summary>
    public static readonly Guid SampleImageTargetId = new("5a0c1e2d-7b3f-4c1a-9e21-0000000000b1");

    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        var images = state.Images;

        routes.MapRead("/NonProc", (HttpContext context) =>
        {
            if (!ContentRoutes.SignedIn(context, state, ImageRouteNames.NonProcList, out var refused)) return refused!;
            // Null when the query has no datatype; OfType then decides what is listed.
            string? type = context.Request.Query["datatype"];
            var list = new NonProcFileArrayXml
            {
                Files = images.OfType(type).Select(i => new NonProcFileXml
                {
                    Id = i.Id.ToString("D"),
                    Name = i.Name,
                    FileSize = i.Bytes.Length,
                    Type = i.DataType,
                    Folder = "Marker Images",
                    ModifiedDate = i.ModifiedDate.ToString("o", CultureInfo.InvariantCulture),
                }).ToList(),
            };
            return Answers.Xml(context, state, ImageRouteNames.NonProcList, list);
        });

        routes.MapRead("/userdata/companylogo.png", (HttpContext context) =>
        {
            if (!images.HasCompanyLogo) return Answers.Text(context, state, ImageRouteNames.CompanyLogo, StatusCodes.Status404NotFound, "No company logo.");
            return Answers.Send(context, state, ImageRouteNames.CompanyLogo, StatusCodes.Status200OK, images.CompanyLogo, PNG);
        });

        routes.MapRead("/QrCodes/ImageTargets/{id:guid}", (HttpContext context, Guid id) =>
        {
            if (!ContentRoutes.SignedIn(context, state, ImageRouteNames.ImageTarget, out var refused)) return refused!;
            var model = state.Content.FindModel(SampleContent.Pump.Id);
            // Just one id is known, and it also needs the sample pump in the loaded catalogue,
            // because the answer takes its name and folder from that model. Other content without
            // the pump gives 404 even for the right id.
            if (id != SampleImageTargetId || model == null)
                return Answers.Text(context, state, ImageRouteNames.ImageTarget, StatusCodes.Status404NotFound, "No such image target.");
            return Answers.Xml(context, state, ImageRouteNames.ImageTarget, new QrCodeImageTargetXml
            {
                Id = id.ToString("D"),
                Name = "Pump QR Code",
                Description = "Opens the sample pump.",
                ModifiedDate = ContentCatalogue.SampleDate.ToString("o", CultureInfo.InvariantCulture),
                Folder = model.Folder,
                FolderId = model.FolderId.ToString("D"),
                TargetType = "Model",
                TargetId = model.Id.ToString("D"),
                TargetName = model.Name,
                TargetFolder = model.Folder,
                TargetFolderId = model.FolderId.ToString("D"),
                Offset = "0,0,0",
                Rotation = "0,0,0",
                Permission = "Read",
            });
        });

        routes.MapRead("/QrCodes/CreateDeeplinkUrl", (HttpContext context) =>
        {
            // The query string is passed on as received, question mark and escapes included:
            // "?id=5" gives a link ending in "/appredirect?id=5". Without a query the value adds
            // nothing.
            string link = "https://" + state.Config.DeepLinkHost + "/appredirect" + context.Request.QueryString.Value;
            return Answers.Send(context, state, ImageRouteNames.QRCodePicture, StatusCodes.Status200OK, QRPicture(link), PNG);
        });

        routes.MapPost("/NonProc/Upload", async (HttpContext context) =>
        {
            // This lambda is async, so the refusal is awaited before leaving, where the other
            // handlers return it.
            if (!ContentRoutes.SignedIn(context, state, ImageRouteNames.ImageUpload, out var refused)) { await refused!; return; }
            if (!context.Request.HasFormContentType)
            {
                await Answers.Text(context, state, ImageRouteNames.ImageUpload, StatusCodes.Status400BadRequest, "A multipart form is expected.");
                return;
            }
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            // The lookup uses the literal field name, brackets included. If no file came under it,
            // the upload is still recorded, with no file name and zero bytes, and is answered with
            // 200.
            var file = form.Files.GetFile("files[]");
            byte[] bytes = Array.Empty<byte>();
            if (file != null)
            {
                // Copied into an array because the form's file stream does not outlive the
                // request, while the stored upload does.
                using var buffer = new MemoryStream();
                await file.CopyToAsync(buffer, context.RequestAborted);
                bytes = buffer.ToArray();
            }
            // Only text fields are in this dictionary; files are held apart in form.Files. A field
            // sent twice becomes one string joined by a comma.
            images.AddUpload(new UploadedImage(form.ToDictionary(f => f.Key, f => f.Value.ToString()), file?.FileName, bytes,
                state.Sessions.UserOf(context.Request)));
            // The media form of the answer: the id given to the uploaded file.
            var answer = new { files = new[] { new { name = file?.FileName ?? "", size = bytes.Length, fileId = Guid.NewGuid().ToString("D"), error = "" } } };
            // The fileId in this answer is made for the answer alone and is not part of the stored
            // upload.
            await Answers.Send(context, state, ImageRouteNames.ImageUpload, StatusCodes.Status200OK,
                System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(answer), SharingRoutes.JSON);
        });
    }

    /// <summary>The PNG picture of a QR code that holds the text.</summary>
    public static byte[] QRPicture(string text)
    {
        using var generator = new QRCodeGenerator();
        // Level M lets a reader recover about 15 percent damage. Each module is drawn 8 pixels
        // wide, so a code of 29 modules with its quiet zone of 4 on each side is 37 × 8 = 296
        // pixels across.
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return new PngByteQRCode(data).GetGraphic(8);
    }
}

[XmlRoot("ArrayOfNonProcFile")]
public sealed class NonProcFileArrayXml
{
    /// <summary>
    /// Items sit directly under the root, so an empty list gives just an empty ArrayOfNonProcFile
    /// element.
    /// </summary>
    [XmlElement("NonProcFile")] public List<NonProcFileXml> Files { get; set; } = new();
}
