using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>Small helpers of the service layer.</summary>
public static class VT_Utils
{
    public const string LOG_PREFIX = "====> Vantor SDK: ";

    /// <summary>Writes the message with the service-layer prefix: warning, information, or error for any other severity.</summary>
    public static void Log(string message, LogSeverity type)
    {
        var text = LOG_PREFIX + message;
        switch (type)
        {
            case LogSeverity.Warning: Debug.LogWarning(text); break;
            case LogSeverity.Info: Debug.Log(text); break;
            default: Debug.LogError(text); break;
        }
    }

    public static bool StringToBool(string? input) => input is not null && input.ToLowerInvariant() == "true";

    public static bool IntToBool(int input) => input == 1;

    public static int BoolToInt(bool input) => input ? 1 : 0;
}
