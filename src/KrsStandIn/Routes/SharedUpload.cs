using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>One multipart upload the service took: its text fields, the file part's name and bytes, and the user.</summary>
public sealed record SharedUpload(string Route, IReadOnlyDictionary<string, string> Fields, string? FileName, byte[] Bytes, string? User);
