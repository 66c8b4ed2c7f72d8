namespace Shirokage.Engine.Audio;

/// <summary>The mixer's output groups a source can be routed to.</summary>
public static class AudioOutputGroups
{
    public const string Music = "Music";
    public const string Sfx = "SFX";
}
