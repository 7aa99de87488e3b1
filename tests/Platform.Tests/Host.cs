using Brimvale.Platform;

namespace Platform.Tests;

/// <summary>A component without callbacks, to own routines.</summary>
public sealed class Host : Component
{
}
