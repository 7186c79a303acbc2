namespace Convoy.Platform;

/// <summary>Text that is not JSON, or JSON whose shape does not fit the requested type.</summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException()
    {
    }

    public JsonFormatException(string message)
        : base(message)
    {
    }

    public JsonFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
