using Vornhaus.Engine.Core;

namespace Vornhaus.Shared;

/// <summary>
/// The runtime <c>GameSetup.Install</c> installed the game in, for the framework's process-wide facades that
/// have no runtime of their own to ask (the settings assets, the save file, the log helpers, the scene
/// singletons, the game state). Nothing else reads it: a component uses its <c>Runtime</c>, a service
/// <c>X.For(runtime)</c>. Reading it is banned (BannedSymbols.txt), so each facade that still does carries a
/// suppression, and a new reader has to say why.
/// </summary>
internal static class InstalledGame
{
    private static readonly ProcessSlot<GameRuntime> Slot = new();

    /// <summary>The installed game's runtime while it runs; none before the install or once it was disposed.</summary>
    public static GameRuntime? Runtime => Slot.Value is { IsDisposed: false } runtime ? runtime : null;

    internal static void Install(GameRuntime runtime) => Slot.Value = runtime;
}
