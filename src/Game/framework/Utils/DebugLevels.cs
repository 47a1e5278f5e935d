namespace ZorvanUtils;

/// <summary>Levels shared by every <see cref="ZorLog"/>; a logger prints the levels at or above its own.</summary>
public enum DebugLevels
{
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,
    Exception = 30,
    Error = 40,
    Special = 50,
}
