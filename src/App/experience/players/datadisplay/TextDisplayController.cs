/*
 * Shows a part's status and description, then replaces the status with a random one on a repeating
 * timer; the description stays as Initialise set it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

/// <summary>The status text of a part with its description; the status changes every five seconds.</summary>
public sealed class TextDisplayController : BaseDataDisplayUIController
{
    public const string STATUS = "Part Status: ";
    public static readonly string[] Statuses = { "Online", "Offline", "Not Responding", "Blocked" };

    // ---- scene data ----
    internal Text? _statusText;
    internal Text? _descriptionText;

    public string StatusText => Required(_statusText).TextValue;
    public string DescriptionText => Required(_descriptionText).TextValue;

    public void Initialise(string? status, string? description)
    {
        Required(_statusText).TextValue = STATUS + (status ?? "");
        Required(_descriptionText).TextValue = description ?? "";
        StartRepeating(UpdateStatus, 5f);
    }

    public void UpdateStatus()
    {
        // Next excludes its upper bound, so the index stays within 0 to 3 for the four statuses;
        // the same one can be drawn twice in a row.
        Required(_statusText).TextValue = STATUS + Statuses[Random.Shared.Next(Statuses.Length)];
    }
}
