using System.Globalization;

namespace XR;

/// <summary>Display texts and date arithmetic shared by the subsystems.</summary>
public static partial class Helpers
{
    /// <summary>
    /// A file size for display: empty for 0, whole kilobytes below 1 MB, then megabytes, then gigabytes, each
    /// rounded to a whole number in the device culture's number format.
    /// </summary>
    public static string GetSizeText(long bytes)
    {
        if (bytes == 0) return "";
        long kiloBytes = bytes / 1024;
        if (bytes < 1048576) return string.Format(CultureInfo.CurrentCulture, "{0:N0} KB", kiloBytes);
        double megaBytes = kiloBytes / 1024.0;
        if (megaBytes < 1024) return string.Format(CultureInfo.CurrentCulture, "{0:N0} MB", megaBytes);
        return string.Format(CultureInfo.CurrentCulture, "{0:N0} GB", megaBytes / 1024.0);
    }

    /// <summary>The date cut down to a whole multiple of the span (its kind kept); a zero span, the minimum and the maximum date stay as they are.</summary>
    public static DateTime Truncate(DateTime date, TimeSpan span)
    {
        if (span == TimeSpan.Zero || date == DateTime.MinValue || date == DateTime.MaxValue) return date;
        return date.AddTicks(-(date.Ticks % span.Ticks));
    }
}
