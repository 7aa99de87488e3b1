namespace Brimvale.KrsStandIn;

/// <summary>What an upload of a picture from the AR view brought: its form fields and file.</summary>
public sealed record UploadedImage(IReadOnlyDictionary<string, string> Fields, string? FileName, byte[] Bytes, string? User);
