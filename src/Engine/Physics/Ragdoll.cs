using System.Numerics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

/// <summary>
/// The root of a ragdoll: one child object per part, each with a collider and a rigid body in one
/// collision group (parts never collide with each other), joined by <see cref="CharacterJoint"/> and
/// <see cref="HingeJoint"/>. Build one with <see cref="Build"/>; visual bones can be parented to the parts.
/// Parts are swept when they move fast (the world's threshold), which keeps them out of the ground on
/// impact at half the cost of sweeping them always.
/// </summary>
public sealed class Ragdoll : Component
{
    private readonly List<Rigidbody> parts = [];
    private readonly List<Joint> joints = [];

    public IReadOnlyList<Rigidbody> Parts => parts;

    public IReadOnlyList<Joint> Joints => joints;

    /// <summary>The collision group the parts share.</summary>
    public int Group { get; private set; }

    /// <summary>The largest stretch of any joint, in metres: a few centimetres at most when healthy.</summary>
    public float MaxJointStretch => joints.Count == 0 ? 0 : joints.Max(j => j.Stretch);

    /// <summary>
    /// Builds the parts of <paramref name="description"/> as children of <paramref name="root"/>, posed by
    /// the root's current transform, and returns the ragdoll component added to the root.
    /// </summary>
    public static Ragdoll Build(SceneObject root, RagdollDescription description, int layer = 0)
    {
        var runtime = root.Runtime;
        var group = PhysicsWorld.For(runtime).NewCollisionGroup();
        var totalShare = description.Parts.Sum(p => MathF.Max(p.MassShare, 0.001f));
        var ragdoll = root.AddComponent<Ragdoll>(r => r.Group = group);
        var byName = new Dictionary<string, Rigidbody>();
        foreach (var part in description.Parts)
        {
            var obj = runtime.CreateObject(part.Name, root.Transform);
            obj.Layer = layer;
            obj.Transform.LocalPosition = part.Position;
            obj.Transform.LocalRotation = part.Rotation;
            switch (part.Shape)
            {
                case RagdollPartShape.Box:
                    obj.AddComponent<BoxCollider>(c => c.Size = part.Size);
                    break;
                case RagdollPartShape.Sphere:
                    obj.AddComponent<SphereCollider>(c => c.Radius = part.Radius);
                    break;
                default:
                    obj.AddComponent<CapsuleCollider>(c =>
                    {
                        c.Radius = part.Radius;
                        c.Height = MathF.Max(part.Height, 2 * part.Radius);
                    });
                    break;
            }

            var rb = obj.AddComponent<Rigidbody>(r =>
            {
                r.Mass = description.TotalMass * MathF.Max(part.MassShare, 0.001f) / totalShare;
                r.AngularDrag = Rigidbody.RagdollAngularDrag;
                r.CollisionGroup = group;
            });
            byName[part.Name] = rb;
            ragdoll.parts.Add(rb);
        }

        foreach (var part in description.Parts)
        {
            if (part.Joint == RagdollJointKind.None || part.Parent is null || !byName.TryGetValue(part.Parent, out var parent))
            {
                continue;
            }

            var t = byName[part.Name].Transform;
            var anchor = t.InverseTransformPoint(root.Transform.TransformPoint(part.JointPosition));
            var axis = t.InverseTransformDirection(root.Transform.TransformDirection(part.JointAxis));
            Joint joint = part.Joint == RagdollJointKind.Hinge
                ? t.SceneObject.AddComponent<HingeJoint>(j =>
                {
                    j.ConnectedBody = parent;
                    j.Anchor = anchor;
                    j.Axis = axis;
                    j.MinAngle = part.HingeMin;
                    j.MaxAngle = part.HingeMax;
                })
                : t.SceneObject.AddComponent<CharacterJoint>(j =>
                {
                    j.ConnectedBody = parent;
                    j.Anchor = anchor;
                    j.Axis = axis;
                    j.SwingLimit = part.SwingLimit;
                    j.TwistMin = part.TwistMin;
                    j.TwistMax = part.TwistMax;
                });
            ragdoll.joints.Add(joint);
        }

        return ragdoll;
    }

    /// <summary>The part of that name, or null.</summary>
    public Rigidbody? Part(string name) => parts.FirstOrDefault(p => p.SceneObject.Name == name);

    /// <summary>Switches every part between following its transform (animated) and being simulated.</summary>
    public void SetKinematic(bool kinematic)
    {
        foreach (var p in parts)
        {
            p.IsKinematic = kinematic;
        }
    }

    /// <summary>Gives every part the same change of velocity: the whole body is knocked, not one limb.</summary>
    public void AddVelocityChange(Vector3 deltaVelocity)
    {
        foreach (var p in parts)
        {
            p.AddVelocityChange(deltaVelocity);
        }
    }
}
