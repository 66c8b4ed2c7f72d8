namespace Shirokage.Engine.Scenes;

/// <summary>A loaded scene: the objects its builder made, and those instantiated into it later.</summary>
public sealed class Scene
{
    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The scene of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; }

    public override string ToString() => Name;
}
