namespace Vornhaus.Engine.Core;

/// <summary>An engine system run once per frame at a <see cref="FramePhase"/>.</summary>
public interface IFrameSystem
{
    void RunFrame(GameRuntime runtime);
}

/// <summary>A system stepped at the fixed physics rate (physics itself).</summary>
public interface IFixedStepSystem
{
    void FixedStep(GameRuntime runtime, float dt);
}
