/*
 * Derives the boundary, separator and closing bytes of a multipart body from one moment, so that
 * the content type header and the body agree.
 */
using XR;
using System.Globalization;
using System.Net;
using System.Text;
using Brimvale.Platform;

namespace XR.Web;

/// <summary>The boundary and framing bytes of one multipart body.</summary>
public sealed class MultipartFormDataElements
{
    public MultipartFormDataElements(DateTime moment)
    {
        // Ticks in lower-case hexadecimal, so 255 ticks would give "----ff"; equal moments give
        // equal boundaries.
        Boundary = "----" + moment.Ticks.ToString("x", CultureInfo.InvariantCulture);
        BoundaryBytes = Encoding.UTF8.GetBytes("\r\n--" + Boundary + "\r\n");
        Trailer = Encoding.UTF8.GetBytes("\r\n--" + Boundary + "--\r\n");
    }

    public string Boundary { get; }
    public byte[] BoundaryBytes { get; }
    public byte[] Trailer { get; }
    public string ContentTypeString => "multipart/form-data; boundary=" + Boundary;
}
