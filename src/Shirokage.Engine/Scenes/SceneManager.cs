using Shirokage.Engine.Core;

namespace Shirokage.Engine.Scenes;

/// <summary>Named scene builders, and the loads, background loads and unloads of their scenes.</summary>
public sealed class SceneManager
{
    private readonly GameWorld world;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<float>> readiness = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<SceneLoadOperation> pending = [];
    private readonly List<string> pendingUnloads = [];

    internal SceneManager(GameWorld world)
    {
        this.world = world;
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true) { IsLoaded = true };
    }

    /// <summary>Where objects marked to survive scene loads live.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene new objects go into: the last one loaded.</summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, SceneBuilder builder) => Register(name, builder, null);

    /// <summary>
    /// Registers a scene whose building needs something made elsewhere first (sounds made on worker
    /// threads, say): <paramref name="ready"/> answers how far that is, from 0 to 1. A background load's
    /// progress follows it up to 0.9, and the load activates only once it answers 1.
    /// </summary>
    public void Register(string name, SceneBuilder builder, Func<float>? ready)
    {
        builders[name] = builder;
        if (ready is null)
        {
            readiness.Remove(name);
        }
        else
        {
            readiness[name] = ready;
        }
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public Scene? GetScene(string name) => loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Makes a loaded scene the home of new objects (an additive load leaves the earlier one active).</summary>
    public void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !loaded.Contains(scene))
        {
            throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        }
        ActiveScene = scene;
    }

    /// <summary>
    /// Loads a scene. Outside a frame it happens at once; during a frame it happens at the frame's end,
    /// so no frame runs half in the old scene and half in the new.
    /// </summary>
    public SceneLoadOperation LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var operation = LoadSceneAsync(name, mode);
        if (!world.Loop.InFrame)
        {
            Activate(operation);
        }
        else
        {
            // Not a background load: nothing to hold back, so this frame's end activates it.
            operation.Progress = 0.9f;
        }
        return operation;
    }

    /// <summary>Starts a background load; it activates at a frame's end once <see cref="SceneLoadOperation.AllowSceneActivation"/> holds.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }
        var operation = new SceneLoadOperation(name, mode);
        pending.Add(operation);
        return operation;
    }

    /// <summary>Unloads a scene at the end of the frame (at once outside a frame); its objects are destroyed.</summary>
    public void UnloadScene(string name)
    {
        if (world.Loop.InFrame)
        {
            pendingUnloads.Add(name);
        }
        else
        {
            UnloadNow(name);
        }
    }

    /// <summary>Keeps the root object (and so everything below it) across single scene loads.</summary>
    public void SurviveSceneLoads(SceneObject sceneObject)
    {
        var root = sceneObject.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        MarkPersistent(root.SceneObject);
    }

    private void MarkPersistent(SceneObject sceneObject)
    {
        sceneObject.SurvivesSceneLoads = true;
        sceneObject.Scene = PersistentScene;
        foreach (var child in sceneObject.Transform.Children)
        {
            MarkPersistent(child.SceneObject);
        }
    }

    /// <summary>Called at every frame's end: advances background loads and applies unloads.</summary>
    internal void ProcessEndOfFrame()
    {
        foreach (var name in pendingUnloads.ToArray())
        {
            UnloadNow(name);
        }
        pendingUnloads.Clear();
        if (pending.Count == 0)
        {
            return;
        }
        foreach (var operation in pending.ToArray())
        {
            if (operation.Progress < 0.9f)
            {
                // Building happens at activation; what it needs made elsewhere sets the pace, else the
                // held-back state is reached at once.
                var share = readiness.TryGetValue(operation.SceneName, out var ready) ? Math.Clamp(ready(), 0f, 1f) : 1f;
                operation.Progress = Math.Max(operation.Progress, share >= 1 ? 0.9f : 0.9f * share * 0.999f);
                continue;
            }
            if (operation.AllowSceneActivation)
            {
                Activate(operation);
            }
        }
    }

    private void Activate(SceneLoadOperation operation)
    {
        if (operation.IsDone)
        {
            return;
        }
        pending.Remove(operation);
        if (operation.Mode == SceneLoadMode.Single)
        {
            foreach (var scene in loaded.ToArray())
            {
                UnloadNow(scene.Name);
            }
        }
        var newScene = new Scene(operation.SceneName) { IsLoaded = true };
        loaded.Add(newScene);
        var previousActive = ActiveScene;
        ActiveScene = newScene;
        var marker = world.Loop.PendingMarker;
        try
        {
            builders[operation.SceneName](world, newScene);
        }
        catch (Exception ex)
        {
            world.Log.Error($"Building scene '{operation.SceneName}' failed: {ex}");
        }
        world.Loop.SpawnSince(marker, newScene);
        if (operation.Mode == SceneLoadMode.Additive && previousActive is not null && previousActive.IsLoaded)
        {
            // An additive load keeps the scene that was active as the home of new objects.
            ActiveScene = previousActive;
        }
        operation.Scene = newScene;
        operation.Progress = 1f;
        operation.IsDone = true;
        SceneLoaded?.Invoke(newScene);
        operation.RaiseCompleted();
    }

    private void UnloadNow(string name)
    {
        var scene = GetScene(name);
        if (scene is null)
        {
            return;
        }
        foreach (var sceneObject in world.Loop.LiveObjects.ToArray())
        {
            if (sceneObject.Scene == scene && sceneObject.Transform.Parent is null && !sceneObject.SurvivesSceneLoads)
            {
                world.Loop.DestroyNow(sceneObject);
            }
        }
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = loaded.LastOrDefault();
        }
    }
}
