namespace CodeRuntime;

/// <summary>An assembly could not be loaded, or its types could not be read.</summary>
public class CodeRuntimeException : Exception
{
    /// <summary>Creates the exception with a message.</summary>
    public CodeRuntimeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and its cause.</summary>
    public CodeRuntimeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
