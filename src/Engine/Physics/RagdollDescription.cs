/*
 * Describes a ragdoll as plain data, so a rig can be made or changed without touching the
 * simulation. Humanoid fills in a ready-made figure from fixed proportions for a height of 1.8,
 * scaled to the height asked for. Ragdoll.Build then turns each entry into a body and links it to
 * its parent by name, so part names must be unique and Parent must match one exactly; an unmatched
 * parent leaves the part without a joint.
 */
using System.Numerics;

namespace Vornhaus.Engine.Physics;

/// <summary>The parts and joints of a ragdoll, as content describes its rig.</summary>
public sealed class RagdollDescription
{
    /// <summary>Parts in build order: a part's parent comes before it.</summary>
    public List<RagdollPart> Parts { get; init; } = [];

    /// <summary>Total mass in kilograms, shared by the parts' <see cref="RagdollPart.MassShare"/>.</summary>
    public float TotalMass { get; init; } = 70f;

    /// <summary>
    /// A standing humanoid of the given height with its root at the feet, arms hanging: pelvis, chest,
    /// head, upper and lower arms and legs (eleven parts, ten joints). Elbows bend forward (toward -Z),
    /// knees backward.
    /// </summary>
    public static RagdollDescription Humanoid(float height = 1.8f, float mass = 70f)
    {
        // Scales lengths only: a height of 0.9 gives 0.5 and halves sizes and positions, while
        // angles and mass stay as they are.
        var s = height / 1.8f;
        Vector3 P(float x, float y, float z = 0) => new Vector3(x, y, z) * s;
        // The pelvis sets no Joint, so it keeps None and Build hangs it from nothing.
        var parts = new List<RagdollPart>
        {
            new() { Name = "Pelvis", Shape = RagdollPartShape.Box, Size = P(0.32f, 0.2f, 0.2f), Position = P(0, 0.95f), MassShare = 0.15f },
            new()
            {
                Name = "Chest", Parent = "Pelvis", Shape = RagdollPartShape.Box, Size = P(0.36f, 0.38f, 0.22f), Position = P(0, 1.25f),
                MassShare = 0.27f, Joint = RagdollJointKind.Character, JointPosition = P(0, 1.05f), SwingLimit = 30, TwistMin = -20, TwistMax = 20,
            },
            new()
            {
                Name = "Head", Parent = "Chest", Shape = RagdollPartShape.Sphere, Radius = 0.11f * s, Position = P(0, 1.6f),
                MassShare = 0.08f, Joint = RagdollJointKind.Character, JointPosition = P(0, 1.46f), SwingLimit = 40, TwistMin = -45, TwistMax = 45,
            },
        };

        // The figure faces -Z with Y up, so its left side is at negative X.
        foreach (var side in new[] { -1f, 1f })
        {
            var tag = side < 0 ? "Left" : "Right";
            // Shape is left at its default, a capsule along Y. At scale 1 it spans 1.28 ± 0.15, so
            // the shoulder at 1.42 lies just inside its top and the elbow at 1.13 is its lower
            // end.
            parts.Add(new()
            {
                Name = "UpperArm" + tag,
                Parent = "Chest",
                Radius = 0.05f * s,
                Height = 0.3f * s,
                Position = P(side * 0.25f, 1.28f),
                MassShare = 0.03f,
                Joint = RagdollJointKind.Character,
                JointPosition = P(side * 0.25f, 1.42f),
                SwingLimit = 80,
                TwistMin = -45,
                TwistMax = 45,
            });
            // Turning about +X swings a hanging forearm toward -Z, hence the large positive limit.
            parts.Add(new()
            {
                Name = "LowerArm" + tag,
                Parent = "UpperArm" + tag,
                Radius = 0.045f * s,
                Height = 0.28f * s,
                Position = P(side * 0.25f, 0.99f),
                MassShare = 0.02f,
                Joint = RagdollJointKind.Hinge,
                JointPosition = P(side * 0.25f, 1.13f),
                JointAxis = Vector3.UnitX,
                HingeMin = -5,
                HingeMax = 140,
            });
            parts.Add(new()
            {
                Name = "UpperLeg" + tag,
                Parent = "Pelvis",
                Radius = 0.07f * s,
                Height = 0.44f * s,
                Position = P(side * 0.1f, 0.66f),
                MassShare = 0.1f,
                Joint = RagdollJointKind.Character,
                JointPosition = P(side * 0.1f, 0.87f),
                SwingLimit = 60,
                TwistMin = -30,
                TwistMax = 30,
            });
            // The range mirrors the elbow's, so the knee folds backward. The capsule's lower end
            // is at 0.01, just above the root.
            parts.Add(new()
            {
                Name = "LowerLeg" + tag,
                Parent = "UpperLeg" + tag,
                Radius = 0.06f * s,
                Height = 0.44f * s,
                Position = P(side * 0.1f, 0.23f),
                MassShare = 0.06f,
                Joint = RagdollJointKind.Hinge,
                JointPosition = P(side * 0.1f, 0.44f),
                JointAxis = Vector3.UnitX,
                HingeMin = -140,
                HingeMax = 5,
            });
        }

        // The shares add up to 0.92, not 1; Build divides by their sum, so at 70 kg the pelvis
        // gets 70 x 0.15 / 0.92, about 11.4 kg.
        return new RagdollDescription { Parts = parts, TotalMass = mass };
    }
}
