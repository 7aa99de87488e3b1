/*
 * Keeps uploads and named anchors in memory only, for as long as the store object lives. Uploads
 * sit in a bounded queue and anchors in a dictionary; both are concurrent collections, so requests
 * can add and read at once.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>What was uploaded while the service runs: experience files, guides and shared world anchors by name.</summary>
public sealed class SharingStore
{
    public const int MAX_UPLOADS_KEPT = 64;
    private readonly ConcurrentQueue<SharedUpload> _uploads = new();
    private readonly ConcurrentDictionary<string, byte[]> _anchors = new(StringComparer.Ordinal);

    public void Add(SharedUpload upload)
    {
        // Trimming follows the enqueue and takes from the front: a 65th upload pushes out the
        // oldest.
        _uploads.Enqueue(upload);
        while (_uploads.Count > MAX_UPLOADS_KEPT) _uploads.TryDequeue(out _);
    }

    /// <summary>
    /// A snapshot, so later uploads do not change a list already handed out.
    /// </summary>
    public IReadOnlyList<SharedUpload> Uploads => _uploads.ToArray();
    public void PutAnchor(string name, byte[] bytes) => _anchors[name] = bytes;
    public byte[]? Anchor(string name) => _anchors.TryGetValue(name, out var bytes) ? bytes : null;
    public IReadOnlyList<string> AnchorNames => _anchors.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList();
}
