namespace Kolvo.Server.Cloud;

/// <summary>A refused cloud request, carrying the text and status its client is answered.</summary>
public sealed class CloudRefusal(string message, int status = StatusCodes.Status400BadRequest) : Exception(message)
{
    public int Status { get; } = status;
}
