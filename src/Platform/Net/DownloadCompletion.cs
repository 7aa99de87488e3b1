namespace Brimvale.Platform;

/// <summary>How a background file download ended: cancelled, failed with an error, or (neither) complete.</summary>
public readonly record struct DownloadCompletion(bool Cancelled, Exception? Error);
