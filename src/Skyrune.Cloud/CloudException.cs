namespace Skyrune.Cloud;

/// <summary>A database failure with the HTTP-like status and the text the REST protocol sends as {"error": ...}.</summary>
public class CloudException : Exception
{
    public CloudException(int status, string errorText, Exception? inner = null)
        : base(errorText, inner)
    {
        Status = status;
        ErrorText = errorText;
    }

    public int Status { get; }
    public string ErrorText { get; }

    public const string InvalidJson = "Invalid data; couldn't parse JSON object, array, or value.";
    public const string PermissionDenied = "Permission denied";

    internal static CloudException BadRequest(string text) => new(400, text);
}
