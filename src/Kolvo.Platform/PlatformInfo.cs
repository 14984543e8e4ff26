namespace Kolvo.Platform;

/// <summary>Identifies this layer; the service stand-ins live beside it.</summary>
public static class PlatformInfo
{
    public const string Name = "Kolvo.Platform";
}
