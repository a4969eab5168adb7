using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Animation;

/// <summary>Advances every enabled animator once per frame, after tweens.</summary>
public sealed class AnimationSystem : IFrameSystem, IRuntimeService<AnimationSystem>
{
    private readonly List<Animator> animators = [];
    private readonly List<Animator> removed = [];

    public int Count => animators.Count;

    /// <summary>The runtime's animation system, added on first use.</summary>
    public static AnimationSystem For(GameRuntime runtime) => runtime.Service<AnimationSystem>();

    static AnimationSystem IRuntimeService<AnimationSystem>.Create(GameRuntime runtime)
    {
        var s = new AnimationSystem();
        runtime.AddSystem(FramePhase.Animation, s);
        return s;
    }

    internal void Add(Animator a)
    {
        removed.Remove(a);
        if (!animators.Contains(a))
        {
            animators.Add(a);
        }
    }

    internal void Remove(Animator a) => removed.Add(a);

    public void RunFrame(GameRuntime runtime)
    {
        if (removed.Count > 0)
        {
            foreach (var r in removed)
            {
                animators.Remove(r);
            }

            removed.Clear();
        }

        var gdt = runtime.Clock.DeltaTime;
        var rdt = runtime.Clock.UnscaledDeltaTime;
        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsDestroyed || !a.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                a.Advance(gdt, rdt);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"animator on '{a.Name}' failed");
            }
        }
    }
}
