namespace Brimvale.Platform.UI;

/// <summary>A controller of its own rectangle (fitters); runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }
