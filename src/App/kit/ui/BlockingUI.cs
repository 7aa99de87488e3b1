using Brimvale.Platform;

namespace XR;

/// <summary>Marks a UI root whose pointer hits count as hits on blocking UI (the image-markup tools test for it).</summary>
public class BlockingUI : Component
{
}
