using System.Collections;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Timing;

namespace Vornhaus.Engine.Routines;

/// <summary>
/// A running resumable routine. Yield <c>null</c> to wait a frame, a <see cref="WaitForSeconds"/> or
/// <see cref="WaitForRealSeconds"/>, any <see cref="IYieldInstruction"/> (a web request, a scene load,
/// another routine), or a nested iterator to run it in place.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(IEnumerator body, Component? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }

    public Component? Owner { get; }

    /// <summary>True once the routine has finished, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal IYieldInstruction? WaitingOn { get; set; }

    internal double DeadlineGame { get; set; } = double.NaN;

    internal double DeadlineReal { get; set; } = double.NaN;

    internal long NotBeforeFrame { get; set; }

    public void Stop()
    {
        IsDone = true;
        Stack.Clear();
        WaitingOn = null;
    }

    bool IYieldInstruction.KeepWaiting(GameClock clock) => !IsDone;
}
