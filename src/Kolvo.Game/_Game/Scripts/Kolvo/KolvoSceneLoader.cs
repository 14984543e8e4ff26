using System.Collections;
using Kolvo.Engine;
using Kolvo.Platform;

/// <summary>
/// Loads a scene in place of all others, or pushes one additively over the running scenes and pops it again. While
/// a scene is pushed, the markers (<see cref="KolvoSceneDisableOnPushScene"/>) that were showing below it are hidden.
/// The push and pop routines run on a persistent object so that they outlive the scene changes they cause.
/// </summary>
public static class KolvoSceneLoader
{
    private sealed class State
    {
        public Dictionary<KolvoScenes, KolvoSceneDisableOnPushScene[]>? disabledObjects;
        public readonly HashSet<KolvoScenes> pushing = new();
        public int generation; // bumped by every replacing load, so a push in flight knows its scenes are gone
    }

    // per engine: tests run several side by side, the game one
    private static State S => RunningEngine.Services.GetOrCreate<State>();

    /// <summary>For each pushed scene, the markers its push hid; null until the first push.</summary>
    public static IReadOnlyDictionary<KolvoScenes, KolvoSceneDisableOnPushScene[]>? disabledObjects => S.disabledObjects;

    /// <summary>Forgets every push record and loads the scene in place of all loaded scenes.</summary>
    public static void LoadScene(KolvoScenes scene)
    {
        var s = S;
        s.disabledObjects?.Clear();
        s.generation++;
        Engine.Current!.Scenes.Load((int)scene);
    }

    public static void LoadMainMenu() => LoadScene(KolvoScenes.MainMenu);

    public static KolvoScenes GetGameScene() => ScreenSetup.isTablet ? KolvoScenes.KolvoGame_iPad : KolvoScenes.KolvoGame_iPhone;

    public static void LoadGame() => LoadScene(GetGameScene());

    /// <summary>Pushes the scene over the loaded ones. A scene already pushed (or being pushed) is refused.</summary>
    public static void AddScene(KolvoScenes scene)
    {
        var s = S;
        if (s.pushing.Contains(scene) || (s.disabledObjects?.ContainsKey(scene) ?? false))
        {
            Log.Warning("[SceneLoader] " + scene + " is already pushed; pop it before pushing it again");
            return;
        }
        if (Runner("push " + scene) is not { } runner) return;
        s.pushing.Add(scene);
        runner.StartRoutine(Push(s, scene));
    }

    /// <summary>Pops the scene (soft: only a pushed one, showing what its push hid) or unloads it (hard).</summary>
    public static void UnloadScene(KolvoScenes scene, bool hard) => Runner("pop " + scene)?.StartRoutine(Pop(S, scene, hard));

    // the persistent start-up object, so the routines outlive the scene changes they cause
    private static GameManager? Runner(string what)
    {
        var runner = GameManager.Instance;
        if (runner is null) Log.Error("[SceneLoader] Cannot " + what + ": there is no start-up object");
        return runner;
    }

    public static bool SetActiveScene(KolvoScenes scene)
    {
        var scenes = Engine.Current!.Scenes;
        return scenes.GetSceneByBuildIndex((int)scene) is { } loaded && scenes.SetActiveScene(loaded);
    }

    public static int GetLoadedScenesCount() => Engine.Current!.Scenes.LoadedCount;

    public static bool IsSceneLoaded(KolvoScenes scene) => Engine.Current!.Scenes.GetSceneByBuildIndex((int)scene) is not null;

    private static IEnumerator Push(State s, KolvoScenes scene)
    {
        s.disabledObjects ??= new Dictionary<KolvoScenes, KolvoSceneDisableOnPushScene[]>();
        var generation = s.generation;
        // collected before the scene loads, so its own markers are never hidden by its own push
        var list = new List<KolvoSceneDisableOnPushScene>();
        foreach (var loaded in Engine.Current!.Scenes.Loaded.ToArray())
            foreach (var root in loaded.GetRootGameObjects())
                foreach (var marker in root.GetComponentsInChildren<KolvoSceneDisableOnPushScene>(includeInactive: true))
                {
                    if (marker.IsPushedToSceneLoader || !marker.IsAlive() || !marker.IsShowing) continue;
                    marker.IsPushedToSceneLoader = true;
                    list.Add(marker);
                }

        var load = Engine.Current!.Scenes.LoadAdditiveAsync((int)scene);
        yield return load;
        s.pushing.Remove(scene);

        if (generation != s.generation || !load.Succeeded)
        {
            // a replacing load came in between, or nothing was pushed: nothing to hide or remember
            foreach (var marker in list)
                if (marker.IsAlive()) marker.IsPushedToSceneLoader = false;
            yield break;
        }
        foreach (var marker in list)
            if (marker.IsAlive()) marker.InvokeDisable();
        s.disabledObjects[scene] = list.ToArray();
    }

    private static IEnumerator Pop(State s, KolvoScenes scene, bool hard)
    {
        KolvoSceneDisableOnPushScene[]? record = null;
        var recorded = s.disabledObjects?.Remove(scene, out record) ?? false;
        // a soft pop only undoes a push; a hard unload also undoes the push of the scene it unloads
        if (!hard && !recorded) yield break;

        yield return Engine.Current!.Scenes.UnloadAsync((int)scene);

        if (record is null) yield break;
        foreach (var marker in record)
        {
            if (!marker.IsAlive()) continue;
            marker.InvokeEnable();
            marker.IsPushedToSceneLoader = false;
        }
    }
}
