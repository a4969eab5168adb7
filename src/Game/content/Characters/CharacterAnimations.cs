/*
 * Builds one animator controller for the humanoid rig and hands the same instance to each caller.
 * The first read of Controller runs Build, which creates the ten clips, completes each with
 * HoldRestPose and registers it under a trigger, a state and a transition that share one name.
 * Clip tracks address joints by the path constants in Rig, the same paths CharacterBuilder follows
 * when it creates the joints. Rotations are relative to the parent joint, while position keys
 * replace a joint's rest offset, so a change to Rig also changes how these clips look.
 */
using System.Numerics;
using Vornhaus.Engine.Animation;

namespace Vornhaus.Content.Characters;

/// <summary>
/// The characters' animation controller: ten looping or one-shot behaviours reached by the triggers
/// "Run", "StandTalking", "AttackReady", "AllienAttack", "Terrified", "Reaction", "Walking", "Dance",
/// "Sitting" and "Attack", each blended in over a fifth of a second. Rotations are joint Euler angles in
/// degrees; positive X swings a limb forward (toward the model's front, its local -Z).
/// </summary>
internal static class CharacterAnimations
{
    /// <summary>
    /// Lazy runs Build at most once, even when several threads ask first. An exception thrown by
    /// Build is kept and thrown again on each later read, so one failing clip makes the whole
    /// controller unavailable.
    /// </summary>
    private static readonly Lazy<AnimatorControllerAsset> Shared = new(Build);

    /// <summary>
    /// The three figures of each character all take this one asset, so changing it at run time
    /// would affect the whole crowd.
    /// </summary>
    public static AnimatorControllerAsset Controller => Shared.Value;

    /// <summary>
    /// A clip is played only through its row in the table below. A new behaviour needs a clip
    /// method and a row; the loop does the rest.
    /// </summary>
    private static AnimatorControllerAsset Build()
    {
        var c = new AnimatorControllerAsset("Character");
        // The trigger text also becomes the state name and the transition target, so its spelling,
        // "AllienAttack" included, must match exactly what callers fire.
        var states = new (string Trigger, AnimationClip Clip)[]
        {
            ("StandTalking", StandTalking()),
            ("Walking", Walking()),
            ("Sitting", Sitting()),
            ("Terrified", Terrified()),
            ("Reaction", Reaction()),
            ("Dance", Dance()),
            ("Run", Run()),
            ("AttackReady", AttackReady()),
            ("AllienAttack", AllienAttack()),
            ("Attack", Attack()),
        };

        foreach (var (trigger, clip) in states)
        {
            // The clip is completed in place before it goes into a state. Walking, for example,
            // brings nine tracks: eight rotations and the position of the hips. This call adds
            // four rotations and eleven positions, which makes 24, two for each of the twelve
            // joints.
            HoldRestPose(clip);
            c.Trigger(trigger);
            // The default is picked by name and not by place in the table, so rows can be
            // reordered freely. Renaming the "StandTalking" row without this comparison would
            // leave no state marked as default.
            c.State(new AnimatorState(trigger, clip), isDefault: trigger == "StandTalking");
            // Only the target is set, with no source state, so ten transitions are enough where
            // listing every ordered pair of different states would take ninety.
            c.Transition(new AnimatorTransition { To = trigger, Trigger = trigger, Duration = 0.2f });
        }

        return c;
    }

    /// <summary>Every joint a clip leaves alone is held at its rest pose, so nothing sticks from the previous state.</summary>
    private static void HoldRestPose(AnimationClip clip)
    {
        // The loop goes over the rig and not over the clip's own tracks, so a joint added to
        // Rig.Joints is covered in every clip without an edit here.
        foreach (var (path, offset) in Rig.Joints)
        {
            // Rotation and position are checked separately because a clip may drive one and not
            // the other. Sitting moves the hips but does not turn them, so the hips gain a
            // rotation track here and keep their own position track.
            if (!clip.Tracks.Exists(t => t.Path == path && t.Kind == TrackKind.Rotation))
            {
                // One key at time 0 is enough for a constant pose. Zero is the rest rotation
                // because CharacterBuilder gives joints an offset but no rotation. Attack has no
                // leg tracks, so when it follows Sitting this key is what takes the thighs from 88
                // degrees back to 0.
                clip.Track(path, TrackKind.Rotation, new Keyframe(0, Vector3.Zero));
            }

            // A position track written by the clip wins. In these clips only the hips have one, so
            // the other eleven joints are always filled in here.
            if (!clip.Tracks.Exists(t => t.Path == path && t.Kind == TrackKind.Position))
            {
                // The rest position is the joint's offset and not zero. With zero, each joint
                // would collapse onto its parent: the head, for instance, would drop 0.28 onto the
                // chest joint.
                clip.Track(path, TrackKind.Position, new Keyframe(0, offset));
            }
        }
    }

    /// <summary>
    /// Time is in seconds, and the angles add to those of the parent joint. In Sitting, a thigh at
    /// 88 and a shin at -88 nearly cancel, so the shin hangs straight down. The spine points up
    /// from its joint, so there a negative X leans forward, as in Run's -18. Mirrored poses flip
    /// the sign of Z between left and right: AttackReady spreads the thighs with -20 and 20.
    /// </summary>
    private static Keyframe K(float t, float x, float y = 0, float z = 0) => new(t, new Vector3(x, y, z));

    /// <summary>
    /// Gives a full local position with X and Z at zero, which suits the hips, whose rest offset is
    /// (0, 0.95, 0). Y is then the hip height above the feet: Sitting's 0.52 lowers the body by
    /// 0.43. On a joint with a sideways offset, such as UpperArmL at X -0.22, it would pull the
    /// joint to the centre line.
    /// </summary>
    private static Keyframe P(float t, float y) => new(t, new Vector3(0, y, 0));

    /// <summary>Chatting: a slow weight shift, one hand gesturing, the head nodding.</summary>
    private static AnimationClip StandTalking() => new AnimationClip("StandTalking", 2.4f, loop: true)
        .Track(Rig.Hips, TrackKind.Rotation, K(0, 0, 0, 2), K(1.2f, 0, 0, -2), K(2.4f, 0, 0, 2))
        .Track(Rig.Head, TrackKind.Rotation, K(0, 0, -10), K(0.6f, -8, -12), K(1.2f, 0, 10), K(1.8f, -6, 8), K(2.4f, 0, -10))
        .Track(Rig.UpperArmR, TrackKind.Rotation, K(0, 30, 0, 10), K(0.6f, 55, 0, 15), K(1.2f, 35, 0, 10), K(1.8f, 60, 0, 18), K(2.4f, 30, 0, 10))
        .Track(Rig.LowerArmR, TrackKind.Rotation, K(0, 50), K(0.6f, 75), K(1.2f, 45), K(1.8f, 80), K(2.4f, 50))
        .Track(Rig.UpperArmL, TrackKind.Rotation, K(0, 5, 0, -6), K(2.4f, 5, 0, -6))
        .Track(Rig.LowerArmL, TrackKind.Rotation, K(0, 15), K(2.4f, 15));

    /// <summary>Walking in place: legs and arms swing in opposition, a small bob.</summary>
    private static AnimationClip Walking()
    {
        // Length of one full cycle, a step with each leg. The key times are fractions of it, so
        // changing it alters the tempo and leaves the poses alone.
        const float L = 1.0f;
        // The first and last key of each track are equal, so the loop wraps without a jump. The
        // hips rise twice per cycle, at 0.25 and 0.75 seconds, when the thighs pass each other
        // halfway between 25 and -25. The right knee repeats the left knee's bend half a cycle
        // later, at 0.75 instead of 0.25.
        return new AnimationClip("Walking", L, loop: true)
            .Track(Rig.Hips, TrackKind.Position, P(0, 0.95f), P(L / 4, 0.99f), P(L / 2, 0.95f), P(3 * L / 4, 0.99f), P(L, 0.95f))
            .Track(Rig.UpperLegL, TrackKind.Rotation, K(0, 25), K(L / 2, -25), K(L, 25))
            .Track(Rig.UpperLegR, TrackKind.Rotation, K(0, -25), K(L / 2, 25), K(L, -25))
            .Track(Rig.LowerLegL, TrackKind.Rotation, K(0, -5), K(L / 4, -40), K(L / 2, -5), K(L, -5))
            .Track(Rig.LowerLegR, TrackKind.Rotation, K(0, -5), K(L / 2, -5), K(3 * L / 4, -40), K(L, -5))
            .Track(Rig.UpperArmL, TrackKind.Rotation, K(0, -20), K(L / 2, 20), K(L, -20))
            .Track(Rig.UpperArmR, TrackKind.Rotation, K(0, 20), K(L / 2, -20), K(L, 20))
            .Track(Rig.LowerArmL, TrackKind.Rotation, K(0, 20), K(L, 20))
            .Track(Rig.LowerArmR, TrackKind.Rotation, K(0, 20), K(L, 20));
    }

    /// <summary>Sitting: hips lowered to seat height, thighs forward, shins down, hands on the knees.</summary>
    private static AnimationClip Sitting() => new AnimationClip("Sitting", 3f, loop: true)
        .Track(Rig.Hips, TrackKind.Position, P(0, 0.52f), P(3, 0.52f))
        .Track(Rig.Spine, TrackKind.Rotation, K(0, -4), K(1.5f, -7), K(3, -4))
        .Track(Rig.UpperLegL, TrackKind.Rotation, K(0, 88, 0, 3), K(3, 88, 0, 3))
        .Track(Rig.UpperLegR, TrackKind.Rotation, K(0, 88, 0, -3), K(3, 88, 0, -3))
        .Track(Rig.LowerLegL, TrackKind.Rotation, K(0, -88), K(3, -88))
        .Track(Rig.LowerLegR, TrackKind.Rotation, K(0, -88), K(3, -88))
        .Track(Rig.UpperArmL, TrackKind.Rotation, K(0, 35), K(3, 35))
        .Track(Rig.UpperArmR, TrackKind.Rotation, K(0, 35), K(3, 35))
        .Track(Rig.LowerArmL, TrackKind.Rotation, K(0, 30), K(3, 30))
        .Track(Rig.LowerArmR, TrackKind.Rotation, K(0, 30), K(3, 30))
        .Track(Rig.Head, TrackKind.Rotation, K(0, 0, -15), K(1.5f, -5, 15), K(3, 0, -15));

    /// <summary>Cowering: knees bent, back hunched, arms over the head, trembling.</summary>
    private static AnimationClip Terrified() => new AnimationClip("Terrified", 0.24f, loop: true)
        .Track(Rig.Hips, TrackKind.Position, P(0, 0.72f), P(0.12f, 0.7f), P(0.24f, 0.72f))
        .Track(Rig.Spine, TrackKind.Rotation, K(0, -28, 0, -2), K(0.12f, -30, 0, 2), K(0.24f, -28, 0, -2))
        .Track(Rig.Chest, TrackKind.Rotation, K(0, -15), K(0.24f, -15))
        .Track(Rig.Head, TrackKind.Rotation, K(0, -20, -4), K(0.12f, -22, 4), K(0.24f, -20, -4))
        .Track(Rig.UpperArmL, TrackKind.Rotation, K(0, 150, 0, -25), K(0.12f, 145, 0, -20), K(0.24f, 150, 0, -25))
        .Track(Rig.UpperArmR, TrackKind.Rotation, K(0, 150, 0, 25), K(0.12f, 145, 0, 20), K(0.24f, 150, 0, 25))
        .Track(Rig.LowerArmL, TrackKind.Rotation, K(0, 100), K(0.24f, 100))
        .Track(Rig.LowerArmR, TrackKind.Rotation, K(0, 100), K(0.24f, 100))
        .Track(Rig.UpperLegL, TrackKind.Rotation, K(0, 45), K(0.24f, 45))
        .Track(Rig.UpperLegR, TrackKind.Rotation, K(0, 45), K(0.24f, 45))
        .Track(Rig.LowerLegL, TrackKind.Rotation, K(0, -70), K(0.24f, -70))
        .Track(Rig.LowerLegR, TrackKind.Rotation, K(0, -70), K(0.24f, -70));

    /// <summary>Flailing in the grip of the laser: arms and legs thrash out of phase.</summary>
    private static AnimationClip Reaction() => new AnimationClip("Reaction", 0.5f, loop: true)
        .Track(Rig.UpperArmL, TrackKind.Rotation, K(0, 60, 0, -70), K(0.25f, 140, 0, -30), K(0.5f, 60, 0, -70))
        .Track(Rig.UpperArmR, TrackKind.Rotation, K(0, 140, 0, 30), K(0.25f, 60, 0, 70), K(0.5f, 140, 0, 30))
        .Track(Rig.LowerArmL, TrackKind.Rotation, K(0, 20), K(0.25f, 90), K(0.5f, 20))
        .Track(Rig.LowerArmR, TrackKind.Rotation, K(0, 90), K(0.25f, 20), K(0.5f, 90))
        .Track(Rig.UpperLegL, TrackKind.Rotation, K(0, 40), K(0.25f, -20), K(0.5f, 40))
        .Track(Rig.UpperLegR, TrackKind.Rotation, K(0, -20), K(0.25f, 40), K(0.5f, -20))
        .Track(Rig.LowerLegL, TrackKind.Rotation, K(0, -60), K(0.25f, -10), K(0.5f, -60))
        .Track(Rig.LowerLegR, TrackKind.Rotation, K(0, -10), K(0.25f, -60), K(0.5f, -10))
        .Track(Rig.Head, TrackKind.Rotation, K(0, 15, 20), K(0.25f, 15, -20), K(0.5f, 15, 20));

    /// <summary>Dancing: hips bounce, arms pump overhead side to side.</summary>
    private static AnimationClip Dance() => new AnimationClip("Dance", 0.8f, loop: true)
        .Track(Rig.Hips, TrackKind.Position, P(0, 0.93f), P(0.2f, 0.86f), P(0.4f, 0.93f), P(0.6f, 0.86f), P(0.8f, 0.93f))
        .Track(Rig.Hips, TrackKind.Rotation, K(0, 0, 15, 6), K(0.4f, 0, -15, -6), K(0.8f, 0, 15, 6))
        .Track(Rig.UpperArmL, TrackKind.Rotation, K(0, 170, 0, -20), K(0.2f, 150, 0, -40), K(0.4f, 170, 0, -20), K(0.6f, 150, 0, -40), K(0.8f, 170, 0, -20))
        .Track(Rig.UpperArmR, TrackKind.Rotation, K(0, 150, 0, 40), K(0.2f, 170, 0, 20), K(0.4f, 150, 0, 40), K(0.6f, 170, 0, 20), K(0.8f, 150, 0, 40))
        .Track(Rig.LowerArmL, TrackKind.Rotation, K(0, 30), K(0.4f, 60), K(0.8f, 30))
        .Track(Rig.LowerArmR, TrackKind.Rotation, K(0, 60), K(0.4f, 30), K(0.8f, 60))
        .Track(Rig.UpperLegL, TrackKind.Rotation, K(0, 15), K(0.2f, 35), K(0.4f, 15), K(0.8f, 15))
        .Track(Rig.UpperLegR, TrackKind.Rotation, K(0, 15), K(0.4f, 15), K(0.6f, 35), K(0.8f, 15))
        .Track(Rig.LowerLegL, TrackKind.Rotation, K(0, -25), K(0.2f, -50), K(0.4f, -25), K(0.8f, -25))
        .Track(Rig.LowerLegR, TrackKind.Rotation, K(0, -25), K(0.4f, -25), K(0.6f, -50), K(0.8f, -25))
        .Track(Rig.Head, TrackKind.Rotation, K(0, 0, 0, 10), K(0.4f, 0, 0, -10), K(0.8f, 0, 0, 10));

    /// <summary>Sprinting: a forward lean, long strides, pumping arms.</summary>
    private static AnimationClip Run()
    {
        // Half of Walking's cycle, so the legs turn over twice as fast. Quarter steps fall at
        // 0.125, 0.25 and 0.375 seconds.
        const float L = 0.5f;
        // Right-side keys are the left-side keys moved by half a cycle: the left knee reaches -90
        // at L / 2 and the right one at 0 and L. An edit to one side needs the same edit on the
        // other, shifted by L / 2, and the keys at 0 and L must stay equal.
        return new AnimationClip("Run", L, loop: true)
            .Track(Rig.Hips, TrackKind.Position, P(0, 0.92f), P(L / 4, 0.99f), P(L / 2, 0.92f), P(3 * L / 4, 0.99f), P(L, 0.92f))
            .Track(Rig.Spine, TrackKind.Rotation, K(0, -18), K(L, -18))
            .Track(Rig.UpperLegL, TrackKind.Rotation, K(0, 55), K(L / 2, -35), K(L, 55))
            .Track(Rig.UpperLegR, TrackKind.Rotation, K(0, -35), K(L / 2, 55), K(L, -35))
            .Track(Rig.LowerLegL, TrackKind.Rotation, K(0, -30), K(L / 4, -10), K(L / 2, -90), K(3 * L / 4, -60), K(L, -30))
            .Track(Rig.LowerLegR, TrackKind.Rotation, K(0, -90), K(L / 4, -60), K(L / 2, -30), K(3 * L / 4, -10), K(L, -90))
            .Track(Rig.UpperArmL, TrackKind.Rotation, K(0, -45), K(L / 2, 55), K(L, -45))
            .Track(Rig.UpperArmR, TrackKind.Rotation, K(0, 55), K(L / 2, -45), K(L, 55))
            .Track(Rig.LowerArmL, TrackKind.Rotation, K(0, 80), K(L, 80))
            .Track(Rig.LowerArmR, TrackKind.Rotation, K(0, 80), K(L, 80));
    }

    /// <summary>The alien's ready crouch: low, wide, claws raised forward, swaying like a predator.</summary>
    private static AnimationClip AttackReady() => new AnimationClip("AttackReady", 1.2f, loop: true)
        .Track(Rig.Hips, TrackKind.Position, P(0, 0.74f), P(0.6f, 0.7f), P(1.2f, 0.74f))
        .Track(Rig.Hips, TrackKind.Rotation, K(0, 0, 8), K(0.6f, 0, -8), K(1.2f, 0, 8))
        .Track(Rig.Spine, TrackKind.Rotation, K(0, -30), K(1.2f, -30))
        .Track(Rig.Head, TrackKind.Rotation, K(0, 30), K(0.6f, 25), K(1.2f, 30))
        .Track(Rig.UpperArmL, TrackKind.Rotation, K(0, 80, 0, -35), K(0.6f, 95, 0, -30), K(1.2f, 80, 0, -35))
        .Track(Rig.UpperArmR, TrackKind.Rotation, K(0, 95, 0, 30), K(0.6f, 80, 0, 35), K(1.2f, 95, 0, 30))
        .Track(Rig.LowerArmL, TrackKind.Rotation, K(0, 50), K(1.2f, 50))
        .Track(Rig.LowerArmR, TrackKind.Rotation, K(0, 50), K(1.2f, 50))
        .Track(Rig.UpperLegL, TrackKind.Rotation, K(0, 50, 0, -20), K(1.2f, 50, 0, -20))
        .Track(Rig.UpperLegR, TrackKind.Rotation, K(0, 50, 0, 20), K(1.2f, 50, 0, 20))
        .Track(Rig.LowerLegL, TrackKind.Rotation, K(0, -75), K(1.2f, -75))
        .Track(Rig.LowerLegR, TrackKind.Rotation, K(0, -75), K(1.2f, -75));

    /// <summary>An alien's lunging loop: springs up and slashes, over and over.</summary>
    private static AnimationClip AllienAttack() => new AnimationClip("AllienAttack", 0.9f, loop: true)
        .Track(Rig.Hips, TrackKind.Position, P(0, 0.74f), P(0.3f, 0.98f), P(0.9f, 0.74f))
        .Track(Rig.Spine, TrackKind.Rotation, K(0, -30), K(0.3f, -5), K(0.9f, -30))
        .Track(Rig.UpperArmL, TrackKind.Rotation, K(0, 80, 0, -35), K(0.3f, 170, 0, -10), K(0.5f, 40, 0, -10), K(0.9f, 80, 0, -35))
        .Track(Rig.UpperArmR, TrackKind.Rotation, K(0, 80, 0, 35), K(0.3f, 170, 0, 10), K(0.5f, 40, 0, 10), K(0.9f, 80, 0, 35))
        .Track(Rig.UpperLegL, TrackKind.Rotation, K(0, 50), K(0.3f, 0), K(0.9f, 50))
        .Track(Rig.UpperLegR, TrackKind.Rotation, K(0, 50), K(0.3f, 0), K(0.9f, 50))
        .Track(Rig.LowerLegL, TrackKind.Rotation, K(0, -75), K(0.3f, -5), K(0.9f, -75))
        .Track(Rig.LowerLegR, TrackKind.Rotation, K(0, -75), K(0.3f, -5), K(0.9f, -75));

    /// <summary>The strike at the player: a leap with both claws raking down, held at the end.</summary>
    private static AnimationClip Attack() => new AnimationClip("Attack", 0.6f)
        .Track(Rig.Hips, TrackKind.Position, P(0, 0.8f), P(0.2f, 1.05f), P(0.6f, 0.9f))
        .Track(Rig.Spine, TrackKind.Rotation, K(0, -10), K(0.2f, 10), K(0.6f, -35))
        .Track(Rig.UpperArmL, TrackKind.Rotation, K(0, 100, 0, -30), K(0.2f, 175, 0, -15), K(0.6f, 60, 0, -10))
        .Track(Rig.UpperArmR, TrackKind.Rotation, K(0, 100, 0, 30), K(0.2f, 175, 0, 15), K(0.6f, 60, 0, 10))
        .Track(Rig.LowerArmL, TrackKind.Rotation, K(0, 30), K(0.6f, 20))
        .Track(Rig.LowerArmR, TrackKind.Rotation, K(0, 30), K(0.6f, 20))
        .Track(Rig.Head, TrackKind.Rotation, K(0, 20), K(0.6f, 35));
}
