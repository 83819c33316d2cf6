using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The player's camera rig. It stands at one stand spot at a time; a one-finger drag turns it within the
/// spot's yaw range and a tap casts a ray and clicks the tapped object. Moving, paused and animating each
/// block touch input; moves between spots and looks at close-ups are timed routines on the rig. The rig takes
/// only the gestures that no device claimed through the world's pointer router, and its camera is where the
/// router's rays start.
/// </summary>
public class Hero : Behaviour, IPointerFallback
{
    /// <summary>Tag of colliders that react to taps; any other tag blocks the ray without reacting.</summary>
    public const string TAPPABLE_TAG = "Untagged";

    // A touch becomes a drag once it has moved more than this, on a scale of 400 per screen height.
    const float DRAG_THRESHOLD = 20f;

    public RoomController roomController;

    /// <summary>The rig's camera, a child of the rig at local (0, 0, camera distance).</summary>
    public Camera camera;

    public StandSpot curSpot;
    public float rotationSpeed = 5f;

    /// <summary>Working value of the yaw clamp: the middle of the forbidden arc after the last clamp.</summary>
    public float halfForbiddenAngle;

    /// <summary>The photo camera; found on the rig when left empty.</summary>
    public ScreenshotHandler screenshotHandler;

    public bool isMoving;
    public bool isPaused;
    public bool isAnimating;

    /// <summary>Default duration of moves and looks in seconds.</summary>
    public float moveTime = 5f;

    public bool isTouched;
    public Vector3 mouseOrigin;
    public Vector3 dragOrigin;
    public float distance;
    public float deltaX;
    public bool isDrag;

    /// <summary>Called once by the room root after creating the rig: stands at the starting spot, input blocked.</summary>
    public virtual void Prepare(RoomController roomController)
    {
        this.roomController = roomController;
        curSpot = roomController != null ? roomController.startingSpot : null;
        if (curSpot == null || curSpot.point == null)
        {
            world.log.Error($"'{roomController?.gameObject.path}' (RoomController): startingSpot is empty or has no point; the Hero stays where it was created");
        }
        else
        {
            transform.SetPositionAndRotation(curSpot.point.position, curSpot.point.rotation);
            if (camera != null) camera.transform.localPosition = new Vector3(0f, 0f, curSpot.cameraDistance);
            curSpot.gameObject.SetActive(false);
        }
        // Written directly: the loading curtain releases input (and the display) when its fade ends.
        isMoving = false;
        isPaused = false;
        isAnimating = true;
        isTouched = false;
        screenshotHandler ??= GetComponentInChildren<ScreenshotHandler>(includeInactive: true);
        screenshotHandler?.Prepare(roomController?.gameManager);
    }

    public void SetIsMoving(bool value) { isMoving = value; FlagsChanged(); }
    public void SetIsPaused(bool value) { isPaused = value; FlagsChanged(); }
    public void SetIsAnimating(bool value) { isAnimating = value; FlagsChanged(); }

    public bool GetIsMoving() => isMoving;
    public bool GetIsPaused() => isPaused;
    public bool GetIsAnimating() => isAnimating;

    /// <summary>True when no flag blocks input. Puzzles and controls also check that the Hero stands at their spot.</summary>
    public bool CheckTouchable() => !isMoving && !isPaused && !isAnimating;

    void FlagsChanged()
    {
        // A touch that began before the change must never click afterwards.
        isTouched = false;
        UpdateDisplay();
    }

    /// <summary>
    /// Keeps the heads-up display in step with the flags: enabled when input is free, dimmed or hidden
    /// otherwise. A room played without a game scene has no display to update.
    /// </summary>
    protected virtual void UpdateDisplay()
    {
        var hud = roomController?.gameManager?.gameUIController;
        if (hud == null) return;
        if (CheckTouchable()) hud.EnableAll();
        else hud.DisableAll();
    }

    protected override void OnEnable() => world.pointer.fallback = this;

    protected override void OnDisable()
    {
        if (world.pointer.fallback == this) world.pointer.fallback = null;
    }

    Camera IPointerFallback.pointerCamera => camera;

    bool IPointerFallback.tapPending => isTouched && !isDrag;

    /// <summary>What a tap would reach now: the reacting object two levels above a tappable collider, or null.</summary>
    GameObject IPointerFallback.TapTarget(in RaycastHit hit)
    {
        if (!CheckTouchable() || hit.tag != TAPPABLE_TAG) return null;
        var target = Touches.InteractableOf(hit.transform);
        return target != null && target.isActiveAndEnabled && target.reactsToTap ? target.gameObject : null;
    }

    protected override void Update()
    {
        var input = world.input;
        // A gesture that began on the interface or on a device that took it is not the view's.
        if (!world.pointer.isFree) return;
        if (input.touchCount != 1 || input.pointerOverUI || isMoving || isPaused || isAnimating) return;

        var pointer = new Vector3(input.pointerPosition, 0f);
        if (input.pointerDown)
        {
            isTouched = true;
            mouseOrigin = pointer;
            dragOrigin = pointer;
            isDrag = false;
        }
        else if (input.pointerUp)
        {
            if (!isTouched) return;
            isTouched = false;
            if (isDrag) return;
            Click(input.pointerPosition);
        }
        else if (input.pointerHeld && isTouched)
        {
            DragStep(pointer);
        }
    }

    void Click(Vector2 screenPoint)
    {
        if (camera == null) return;
        if (!world.physics.Raycast(camera.ScreenPointToRay(screenPoint), out var hit)) return;
        if (hit.tag != TAPPABLE_TAG) return;
        Touches.InteractableOf(hit.transform)?.OnClicked();
    }

    void DragStep(Vector3 pointer)
    {
        float screenHeight = MathF.Max(1, world.screenHeight);
        if (!isDrag)
        {
            distance = (pointer - mouseOrigin).Length() * 400f / screenHeight;
            if (distance > DRAG_THRESHOLD)
            {
                isDrag = true;
                dragOrigin = pointer;
            }
            return;
        }
        if (curSpot == null || !curSpot.isRotatable || curSpot.point == null) return;

        deltaX = (pointer.X - dragOrigin.X) * 800f / screenHeight;
        dragOrigin = pointer;
        // Dragging right turns the view left, as if the player dragged the room itself.
        transform.RotateAround(curSpot.point.position, Vector3.UnitY, -(deltaX * world.time.deltaTime * rotationSpeed));

        var euler = transform.eulerAngles;
        float clamped = ClampYaw(euler.Y, curSpot.minYAngle, curSpot.maxYAngle, ref halfForbiddenAngle);
        if (clamped != euler.Y) transform.eulerAngles = new Vector3(euler.X, clamped, euler.Z);

        var spotEuler = curSpot.point.eulerAngles;
        curSpot.point.eulerAngles = new Vector3(spotEuler.X, transform.eulerAngles.Y, spotEuler.Z);
    }

    /// <summary>
    /// Brings a yaw into the allowed arc from <paramref name="min"/> up to <paramref name="max"/> (wrapping
    /// through 0 when max is below min). A yaw in the forbidden arc goes to the limit on its side of the arc's
    /// middle, which is written to <paramref name="split"/>. Equal limits mean no clamp.
    /// </summary>
    public static float ClampYaw(float yaw, float min, float max, ref float split)
    {
        float a = Angles.Wrap360(yaw);
        if (min == max) return yaw;
        float forbidden = max > min ? 360f - (max - min) : min - max;
        float s = max + forbidden / 2f;
        if (s >= 360f) s -= 360f;
        split = s;
        bool allowed = max > min ? a >= min && a <= max : a >= min || a <= max;
        if (allowed) return yaw;
        float aboveMax = Angles.Wrap360(a - max);
        return aboveMax <= forbidden / 2f ? max : min;
    }

    // ---- Moves and looks -------------------------------------------------------------------------------

    public void Move(StandSpot newSpot) => Move(newSpot, Array.Empty<Transform>(), null, moveTime);
    public void Move(StandSpot newSpot, float time) => Move(newSpot, Array.Empty<Transform>(), null, time);
    public void Move(StandSpot newSpot, ObjectAction objectAction) => Move(newSpot, Array.Empty<Transform>(), objectAction, moveTime);
    public void Move(StandSpot newSpot, ObjectAction objectAction, float time) => Move(newSpot, Array.Empty<Transform>(), objectAction, time);
    public void Move(StandSpot newSpot, Transform[] extraPoints) => Move(newSpot, extraPoints, null, moveTime);
    public void Move(StandSpot newSpot, Transform[] extraPoints, ObjectAction objectAction) => Move(newSpot, extraPoints, objectAction, moveTime);
    public void Move(StandSpot newSpot, Transform[] extraPoints, float time) => Move(newSpot, extraPoints, null, time);

    /// <summary>
    /// Glides to a stand spot, through the extra poses first if there are any. Arrival (within 30 percent of
    /// the final leg's starting offset) shows the old spot again, hides the new one, releases input and
    /// continues <paramref name="objectAction"/>'s chain; the glide keeps settling afterwards.
    /// </summary>
    public void Move(StandSpot newSpot, Transform[] extraPoints, ObjectAction objectAction, float time)
    {
        if (newSpot == null || newSpot.point == null)
        {
            world.log.Error($"'{gameObject.path}' (Hero): a move was asked for {(newSpot == null ? "an empty spot" : $"spot '{newSpot.gameObject.path}' without a point")}; " +
                            $"the request came from '{objectAction?.gameObject.path ?? "code"}'");
            return;
        }
        StopAllRoutines();
        SetIsMoving(true);
        if (curSpot != null) curSpot.gameObject.SetActive(true);
        curSpot = newSpot;
        StartRoutine(MoveRoutine(extraPoints ?? Array.Empty<Transform>(), objectAction, time));
    }

    public void Look(Vector3 targetPosition, Quaternion targetRotation) =>
        Look(targetPosition, targetRotation, null, SpotCameraDistance(), moveTime);

    public void Look(Vector3 targetPosition, Quaternion targetRotation, ObjectAction objectAction) =>
        Look(targetPosition, targetRotation, objectAction, SpotCameraDistance(), moveTime);

    public void Look(Vector3 targetPosition, Quaternion targetRotation, ObjectAction objectAction, float time) =>
        Look(targetPosition, targetRotation, objectAction, SpotCameraDistance(), time);

    /// <summary>Glides to a world pose without changing <see cref="curSpot"/>; arrival continues the action's chain.</summary>
    public void Look(Vector3 targetPosition, Quaternion targetRotation, ObjectAction objectAction, float cameraDistance, float time)
    {
        StopAllRoutines();
        SetIsMoving(true);
        StartRoutine(LookRoutine(targetPosition, targetRotation, objectAction, cameraDistance, time));
    }

    /// <summary>Jumps to a world pose. Flags, camera distance and the current spot stay as they are.</summary>
    public void LookOnly(Vector3 targetPosition, Quaternion targetRotation)
    {
        StopAllRoutines();
        transform.SetPositionAndRotation(targetPosition, targetRotation);
    }

    /// <summary>Jumps back to the current spot's pose. Flags and camera distance stay as they are.</summary>
    public void LookBack()
    {
        StopAllRoutines();
        if (curSpot?.point == null) return;
        transform.SetPositionAndRotation(curSpot.point.position, curSpot.point.rotation);
    }

    float SpotCameraDistance() => curSpot != null ? curSpot.cameraDistance : camera != null ? camera.transform.localPosition.Z : 0f;

    // Extra poses count as passed when the remaining offset is within this of exact, so a rig that stands
    // exactly on one is not held up by rounding in the world-pose arithmetic.
    const float SAME_PLACE = 1e-5f;

    IEnumerator MoveRoutine(Transform[] extraPoints, ObjectAction objectAction, float time)
    {
        foreach (var extra in extraPoints)
        {
            if (extra == null) continue;
            float distLimit = 0.1f * Vector3.Distance(transform.position, extra.position);
            float angleLimit = 0.1f * Angles.Between(transform.rotation, extra.rotation);
            float f = 0f;
            while (true)
            {
                Ease(extra.position, extra.rotation, f);
                if (Vector3.Distance(transform.position, extra.position) <= distLimit + SAME_PLACE &&
                    Angles.Between(transform.rotation, extra.rotation) <= angleLimit) break;
                yield return null;
                f += world.time.deltaTime / time;
                if (f >= 1f) break;
            }
        }
        yield return FinalLeg(() => curSpot.point.position, () => curSpot.point.rotation, curSpot.cameraDistance, objectAction, time);
    }

    IEnumerator LookRoutine(Vector3 targetPosition, Quaternion targetRotation, ObjectAction objectAction, float cameraDistance, float time)
    {
        yield return FinalLeg(() => targetPosition, () => targetRotation, cameraDistance, objectAction, time);
    }

    /// <summary>
    /// The leg that arrives: eases the rig and the camera distance, and on first coming within 30 percent of
    /// the starting offset (at least 0.1 units and 5 degrees) hides the current spot, releases input and
    /// continues the chain. It keeps easing until its fraction reaches 1, without a final snap.
    /// </summary>
    IEnumerator FinalLeg(Func<Vector3> targetPosition, Func<Quaternion> targetRotation, float cameraDistance, ObjectAction objectAction, float time)
    {
        var cameraTarget = new Vector3(0f, 0f, cameraDistance);
        float distLimit = MathF.Max(0.3f * Vector3.Distance(transform.position, targetPosition()), 0.1f);
        float angleLimit = MathF.Max(0.3f * Angles.Between(transform.rotation, targetRotation()), 5f);
        bool arrived = false;
        float f = 0f;
        while (true)
        {
            var pos = targetPosition();
            var rot = targetRotation();
            Ease(pos, rot, f);
            if (camera != null)
            {
                var cam = camera.transform.localPosition;
                camera.transform.localPosition = cam + (cameraTarget - cam) * Math.Clamp(f, 0f, 1f);
            }
            if (!arrived && Vector3.Distance(transform.position, pos) <= distLimit && Angles.Between(transform.rotation, rot) <= angleLimit)
            {
                arrived = true;
                if (curSpot != null) curSpot.gameObject.SetActive(false);
                SetIsMoving(false);
                objectAction?.NextAction();
            }
            yield return null;
            f += world.time.deltaTime / time;
            if (f >= 1f) yield break;
        }
    }

    void Ease(Vector3 targetPosition, Quaternion targetRotation, float f)
    {
        var pos = transform.position;
        transform.SetPositionAndRotation(pos + (targetPosition - pos) * Math.Clamp(f, 0f, 1f), Angles.Lerp(transform.rotation, targetRotation, f));
    }
}
