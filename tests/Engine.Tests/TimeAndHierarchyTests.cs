using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Tweening;

namespace Vornhaus.Engine.Tests;

public class TimeAndHierarchyTests
{
    /// <summary>Under a time scale, a game-time tween runs scaled (stopped at 0) and a real-time tween runs on.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Tweens_follow_game_time_unless_asked_for_real_time(float timeScale, float gameProgress)
    {
        using var s = new TestScene();
        var owner = s.Create("o");
        var game = 0f;
        var real = 0f;
        Tweens.Value(owner, 0, 1, 1, v => game = v);
        Tweens.Value(owner, 0, 1, 1, v => real = v).SetRealTime();
        s.Runtime.Clock.TimeScale = timeScale;

        s.Host.RunSeconds(1);

        Assert.Equal(gameProgress, game, 2);
        Assert.Equal(1f, real, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked_and_the_local_pose_otherwise()
    {
        using var s = new TestScene();
        var parent = s.Create("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = s.Create("child").Transform;
        child.Position = new Vector3(5, 0, 0);
        child.Rotation = MathUtil.FromEulerDegrees(new Vector3(30, 0, 0));
        var worldRotation = child.Rotation;

        child.SetParent(parent, keepWorldPosition: true);
        AssertNear(new Vector3(5, 0, 0), child.Position);
        Assert.True(Quaternion.Dot(worldRotation, child.Rotation) > 0.9999f);
        // In the parent's frame (a quarter turn, twice the size) the offset (4, -2, -3) reads (3, -2, 4) / 2.
        AssertNear(new Vector3(1.5f, -1f, 2f), child.LocalPosition);

        // It now rides with the parent.
        parent.Position += new Vector3(0, 10, 0);
        AssertNear(new Vector3(5, 10, 0), child.Position);

        child.SetParent(null, keepWorldPosition: true);
        AssertNear(new Vector3(5, 10, 0), child.Position);

        // Without keeping the world pose the local pose is kept, and the world pose follows the new parent.
        child.LocalPosition = new Vector3(1, 0, 0);
        child.SetParent(parent);
        AssertNear(new Vector3(1, 0, 0), child.LocalPosition);
        AssertNear(parent.Position + Vector3.Transform(new Vector3(2, 0, 0), parent.Rotation), child.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
