/*
 * Marks an interface as an event handler and requires no methods itself.
 */
namespace Brimvale.Platform.UI;

public interface IEventSystemHandler { }
