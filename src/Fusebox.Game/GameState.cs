using Fusebox.Engine.Content;

namespace Fusebox.Game;

/// <summary>The game's class-level values, and the registration of its script types for content.</summary>
public static class GameState
{
    public static void RegisterScripts() => TypeRegistry.Register(typeof(GameState).Assembly);

    /// <summary>Every class-level value back to its start of a new run.</summary>
    public static void ResetForNewRun()
    {
        GlobalValue.ResetToStartValues();
        UiManager.isResult = false;
        Vatanimdestroy.counter = 0;
        ClientIdeMessage.Instance = null;
    }
}
