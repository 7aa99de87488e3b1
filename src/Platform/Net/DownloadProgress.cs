namespace Brimvale.Platform;

/// <summary>How far a background file download has got.</summary>
public readonly record struct DownloadProgress(int ProgressPercentage, long BytesReceived, long TotalBytesToReceive);
