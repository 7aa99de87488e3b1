using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimvale.Platform;

/// <summary>How a second start's hand-over of its link went.</summary>
public enum LinkHandOver
{
    /// <summary>No viewer listens on the socket: this start opens the viewer itself.</summary>
    NoViewer,
    /// <summary>The running viewer took the link.</summary>
    Delivered,
    /// <summary>A viewer listens but did not take the link; this start ends rather than open a viewer without the socket.</summary>
    Failed,
}
