using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>Small helpers of the service layer.</summary>
public static class VT_Utils
{
    public const string LOG_PREFIX = "====> Vantor SDK: ";

    /// <summary>Writes the message with the service-layer prefix: warning, information, or error for any other severity.</summary>
    public static void Log(string message, LogSeverity type)
    {
        // The prefix and the message are joined as the line is written, not here.
        if (World.Current is { } w) w.Log.Write(type is LogSeverity.Warning or LogSeverity.Info ? type : LogSeverity.Error, LOG_PREFIX, message, ConsoleEcho.BySeverity);
        else Console.Error.WriteLine(LOG_PREFIX + message);
    }

    /// <summary>A line with a number that changes every time (a count, a countdown): no string is made for it.</summary>
    public static void Log(string message, LogNumber number, string? tail, LogSeverity type)
    {
        if (World.Current is { } w) w.Log.Write(type is LogSeverity.Warning or LogSeverity.Info ? type : LogSeverity.Error, LOG_PREFIX, message, number, tail, ConsoleEcho.BySeverity);
        else Console.Error.WriteLine(LOG_PREFIX + message + number.ToString() + tail);
    }

    public static bool StringToBool(string? input) => input is not null && input.ToLowerInvariant() == "true";

    public static bool IntToBool(int input) => input == 1;

    public static int BoolToInt(bool input) => input ? 1 : 0;
}
