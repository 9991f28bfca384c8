namespace GameHost;

/// <summary>A template or scene file that cannot be read or instantiated; the message names the file and the object.</summary>
public sealed class TemplateException : Exception
{
    /// <summary>Creates the exception.</summary>
    public TemplateException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
