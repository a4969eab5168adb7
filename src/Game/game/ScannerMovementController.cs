using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.AlienSweep;

/// <summary>
/// Drags a tool (the scanner, or the laser hand with <see cref="isHand"/>) with the pointer at the depth it
/// had when pressed, keeping the offset of the press (none with <see cref="UnderPointer"/>) and the tool's
/// local position inside its bounds.
/// </summary>
public class ScannerMovementController : Component
{
    private Vector3 screenPoint;
    private Vector3 offset;

    internal float minX = -1;
    internal float maxX = 1;
    internal float minY = -1;
    internal float maxY = 1;

    public bool isMoving;
    public SceneObject? crosshair;
    public bool isHand;
    public bool StopMovement;
    public bool stopSoundOnOnetimeCall;

    /// <summary>
    /// The dragged point jumps under the pointer on the press instead of keeping the press's offset: with a
    /// mouse nothing covers the target, so the aim sits at the pointer's tip.
    /// </summary>
    public bool UnderPointer;

    internal void SetBounds(float minX, float maxX, float minY, float maxY) => (this.minX, this.maxX, this.minY, this.maxY) = (minX, maxX, minY, maxY);

    protected override void Update()
    {
        if (!GameManager.Instance.IsGameStarted)
        {
            HideCrosshair();
            return;
        }

        if (SaveData.Instance?.isTutorial == true && StopMovement && !isHand)
        {
            if (!stopSoundOnOnetimeCall)
            {
                stopSoundOnOnetimeCall = true;
                Cues.Stop(Cues.Scanner);
            }

            return;
        }

        var cam = Camera.Main(Runtime);
        if (cam is null)
        {
            return;
        }

        var pointer = Runtime.Pointer;
        var sound = isHand ? Cues.Hand : Cues.Scanner;
        if (GameManager.Instance.IsPaused)
        {
            // Presses belong to the pause dialog; a drag begun before it only ends.
            if (pointer.WasReleased && isMoving)
            {
                Cues.Stop(sound);
                isMoving = false;
            }

            HideCrosshair();
            return;
        }

        if (pointer.WasPressed)
        {
            Cues.Play(sound);
            TutorialManager.Instance?.ResetTime();
            screenPoint = cam.WorldToScreenPoint(Transform.Position);
            offset = UnderPointer ? Vector3.Zero : Transform.Position - ScreenToWorld(cam, new Vector3(pointer.Position, screenPoint.Z));
        }

        if (pointer.IsDown)
        {
            isMoving = true;
            Transform.Position = ScreenToWorld(cam, new Vector3(pointer.Position, screenPoint.Z)) + offset;
        }

        if (pointer.WasReleased)
        {
            Cues.Stop(sound);
            isMoving = false;
        }

        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(Math.Clamp(p.X, minX, maxX), Math.Clamp(p.Y, minY, maxY), p.Z);

        if (isHand && crosshair is not null)
        {
            crosshair.SetActive(isMoving);
            if (crosshair.GetComponent<Engine.UI.RectTransform>() is { } rt && rt.Canvas is { } canvas)
            {
                var s = cam.WorldToScreenPoint(Transform.Position);
                rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
                rt.AnchoredPosition = new Vector2(s.X, s.Y) / canvas.ScaleFactor;
            }
        }
    }

    // A tool switched off mid-drag gets no release: the ring must not outlive the hand.
    protected override void OnDisable()
    {
        isMoving = false;
        HideCrosshair();
    }

    private void HideCrosshair()
    {
        if (isHand && crosshair is not null && crosshair.ActiveSelf)
        {
            crosshair.SetActive(false);
        }
    }

    /// <summary>The world point at a pixel and a distance in front of the camera.</summary>
    internal static Vector3 ScreenToWorld(Camera cam, Vector3 screen)
    {
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = cam.Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        return ray.Origin + (ray.Direction * (along <= 1e-6f ? screen.Z : screen.Z / along));
    }
}
