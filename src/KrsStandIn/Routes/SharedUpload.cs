namespace Brimvale.KrsStandIn.Routes;

/// <summary>One multipart upload the service took: its text fields, the file part's name and bytes, and the user.</summary>
public sealed record SharedUpload(string Route, IReadOnlyDictionary<string, string> Fields, string? FileName, byte[] Bytes, string? User);
