namespace Kelvarn;

/// <summary>Log levels as bit flags; the member names are printed in the log lines.</summary>
[Flags]
public enum KvLogLevel
{
    NONE = 0,
    DEBUG = 1,
    INFO = 2,
    WARNING = 4,
    ERROR = 8,
    EXCEPT = 16,
    CRITICAL = 32,
}
