using System.Reflection;
using Velmo.Engine;
using VelmoPool.Core;

namespace VelmoPool.Scenes;

/// <summary>Marks a static, parameterless method that builds the scene of the given name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute(string sceneName) : Attribute
{
    public string SceneName { get; } = sceneName;

    /// <summary>Development scenes open only with --scene; the game's own flow never goes there.</summary>
    public bool DevelopmentOnly { get; init; }
}

public static class GameScenes
{
    public const string Startup = SceneNames.Startup;
    public const string MainMenu = SceneNames.MainMenu;
    public const string GameLocal = SceneNames.GameLocal;
    public const string GameLocalTutorial = SceneNames.GameLocalTutorial;

    /// <summary>Registers every scene builder of the game with the engine.</summary>
    public static void RegisterAll(SceneManager scenes)
    {
        var builders = typeof(GameScenes).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (Method: m, Attribute: m.GetCustomAttribute<SceneBuilderAttribute>()))
            .Where(p => p.Attribute != null);
        foreach (var (method, attribute) in builders)
        {
            if (method.GetParameters().Length != 0 || method.ReturnType != typeof(void))
                throw new InvalidOperationException($"Scene builder {method.DeclaringType?.Name}.{method.Name} must be a static void method without parameters.");
            if (scenes.IsRegistered(attribute!.SceneName))
                throw new InvalidOperationException($"Two builders claim the scene \"{attribute.SceneName}\".");
            scenes.Register(attribute.SceneName, method.CreateDelegate<Action>());
        }
        scenes.FailureScene = FailureScene.Name;
    }
}
