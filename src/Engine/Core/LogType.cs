/*
 * Sorts log entries into four kinds, numbered 0 to 3.
 */
namespace Khiaban.Engine;

public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}
