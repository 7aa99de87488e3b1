/*
 * Severity that Log.Write turns into a line's tag and console stream.
 */
namespace Brimvale.Platform;

public enum LogLevel { Information, Warning, Error }
