using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content;

/// <summary>
/// Shows a card's hand on the preview stage while the card is on screen: its model alone on the turntable
/// and the stage's camera on. The camera is off whenever no card shows, so the stage costs nothing in play.
/// </summary>
internal sealed class HandPreview : Component
{
    public Stage? Of;
    public string Skin = string.Empty;

    protected override void OnEnable()
    {
        if (Of is null)
        {
            return;
        }

        Of.Current = this;
        foreach (var (name, model) in Of.Models)
        {
            model.SetActive(name == Skin);
        }

        Of.Camera.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (Of is not null && Of.Current == this)
        {
            Of.Current = null;
            Of.Camera.Enabled = false;
        }
    }

    /// <summary>The stage's camera, its picture and one model per skin name.</summary>
    internal sealed class Stage(Camera camera, RenderTexture texture, Dictionary<string, SceneObject> models)
    {
        public Camera Camera { get; } = camera;

        public RenderTexture Texture { get; } = texture;

        public IReadOnlyDictionary<string, SceneObject> Models { get; } = models;

        public HandPreview? Current { get; set; }
    }

    /// <summary>Turns the stage's hands slowly, in real time, so a paused game still shows them moving.</summary>
    internal sealed class Turntable : Component
    {
        public float DegreesPerSecond = 45;

        private float angle;

        protected override void Update()
        {
            angle = (angle + (DegreesPerSecond * Time.UnscaledDeltaTime)) % 360;
            // A slight tilt toward the eye, so the back of the hand and its core show.
            Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(angle * MathF.PI / 180, 0.25f, 0);
        }
    }
}
