namespace Tovu.Client.Platforms;

/// <summary>Splits the "|"-separated results that native code sends back to the service components.</summary>
internal static class NativeResult
{
    /// <summary>
    /// The first <paramref name="count"/> fields of <paramref name="args"/>. Missing fields are delivered as empty texts
    /// and the shortfall is logged, so that a caller waiting for a result still hears of it.
    /// </summary>
    public static string[] Fields(string source, string? args, int count)
    {
        var parts = (args ?? string.Empty).Split('|');
        if (parts.Length >= count)
        {
            return parts;
        }

        EngineConsole.LogError($"{source} result has {parts.Length} of {count} fields: {args}");
        var fields = new string[count];
        for (var i = 0; i < count; i++)
        {
            fields[i] = i < parts.Length ? parts[i] : string.Empty;
        }

        return fields;
    }
}
