using System.Numerics;

namespace Brimvale.Platform.UI;

public interface IEventSystemHandler { }
