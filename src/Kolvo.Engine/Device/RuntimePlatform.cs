namespace Kolvo.Engine;

/// <summary>What kind of device runs the game. The desktop build is neither phone platform, so their branches stay off.</summary>
public enum RuntimePlatform { Desktop, Android, IPhonePlayer }
