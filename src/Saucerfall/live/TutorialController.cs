/*
 * Queues one-time tutorials and plays them one at a time on an overlay canvas. SetupTut stores a
 * step list and either starts it through ShowTut or queues it for Update to start once
 * _currentTutorial is back to None. The SetupStep routine does the work for each step: it closes
 * the step before, moves _currentStep on and opens the next, or ends the tutorial after the last.
 * Steps do not advance by themselves; their callbacks must call NextStepTut with the tutorial's
 * name, as the lists in TutorialSteps do. Create builds the overlay and fills the controller's
 * fields, which must be set before a tutorial is shown.
 */
using System.Collections;
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>One step of a tutorial, built in code by the part of the game the tutorial is about.</summary>
public sealed class TutorialStepData
{
    /// <summary>Marks a vector as not set.</summary>
    public static readonly Vector2 Unset = new(-10000, -10000);

    /// <summary>
    /// May be null: SetupStep then writes the overlay's first child into the step.
    /// </summary>
    public Transform? target;
    public string? message;
    public Color messageColor = Color.White;
    public float messageFontSize = 60;
    /// <summary>
    /// Offset of the message from the focus centre, read only while messagePos is unset. Zero
    /// selects a default place above the focus.
    /// </summary>
    public Vector2 messageRelativePos;
    /// <summary>
    /// Once set, this fixes the message on the canvas, and it stays there even when the focus
    /// follows its target.
    /// </summary>
    public Vector2 messagePos = Unset;
    /// <summary>
    /// A non-null action is what makes the focus area tappable. It has to request the next step
    /// itself.
    /// </summary>
    public Action? onTap;
    /// <summary>
    /// Runs on a press of the full-screen blocker, whose image takes raycasts only while blockInput
    /// is true.
    /// </summary>
    public Action? onTapBlockInput;
    public Action? onStart;
    public Action? onEnd;
    public bool blockInput = true;
    public bool showFocus = true;
    public Vector2 focusOffet;
    public Vector2 focusPadding;
    public TutFocusShape focusShape = TutFocusShape.Rectangle;
    public bool showHand = true;
    public Vector2 handPosOffset;
    /// <summary>
    /// When set, the hand slides from the target to this point in a loop, unless followTarget is
    /// true, which takes precedence.
    /// </summary>
    public Vector2 handMoveTo = Unset;
    public LoopType handTransitionLoop = LoopType.Restart;
    public float handTransitionTime;
    public float handRotate;
    /// <summary>
    /// Seconds waited after the previous step is torn down and before anything of this one appears.
    /// </summary>
    public float delay;
    public bool followTarget;
    public Camera? camera;

    /// <summary>
    /// The limit is a squared distance, so it stands for 0.00001 units. Floats near 10000 lie about
    /// 0.001 apart, so in practice only the exact marker counts as unset.
    /// </summary>
    public static bool IsSet(Vector2 v) => Vector2.DistanceSquared(v, Unset) >= 1e-10f;
}

/// <summary>
/// Runs the one-time tutorials: requests queue up, each tutorial steps through its list with a
/// dimmed focus around its target, a tapping hand and a message, and is remembered as done in
/// the preferences under its own name once it ends. The overlay sits on its own canvas above
/// the HUD and the popups; while a step blocks input, presses outside its focus are swallowed.
/// </summary>
public sealed class TutorialController : ISingletonComponent<TutorialController>
{
    // The overlay, set by the builder.
    public RectTransform _handTut = null!;
    public HandTapAnimation _handTutAnim = null!;
    public RectTransform _focusrArea = null!;
    public FocusMask _focusShape = null!;
    /// <summary>
    /// Its alpha also tells SetupStep whether a focus is still visible and has to fade out.
    /// </summary>
    public CanvasGroup _canvasGroupFocus = null!;
    public Button _button = null!;
    public Image _blockInput = null!;
    public Button _btnBlockInput = null!;
    public Text _txtMessage = null!;
    public Canvas _canvas = null!;

    /// <summary>
    /// Holds waiting tutorials only; the running one has already been taken out or was never
    /// queued.
    /// </summary>
    private readonly Queue<TutorialName> _tutQueue = new();
    /// <summary>
    /// Must hold an entry for a tutorial before it becomes current, because Steps indexes it
    /// directly.
    /// </summary>
    private readonly Dictionary<TutorialName, List<TutorialStepData>> _tutSetup = new();
    /// <summary>
    /// None means idle, and both Update and SetupTut start a tutorial only in that state.
    /// </summary>
    private TutorialName _currentTutorial = TutorialName.None;
    /// <summary>
    /// Is -1 until the first SetupStep raises it to 0, and equals the step count once the list has
    /// run out.
    /// </summary>
    private int _currentStep = -1;
    /// <summary>
    /// Advance requests that arrived while a step was still being set up; FinishRoutine serves them
    /// one by one.
    /// </summary>
    private int _awaitStepCount;
    private Routine? _stepRoutine, _hantutFollowTargetRoutine, _focusFollowTargetRoutine;
    private Sequence? _focusTrasintion, _handTutStepToStepTrasintion, _handTutInStepTrasintion;
    /// <summary>
    /// The focus starts at ten times its size and shrinks to 1, so it closes in on the target.
    /// </summary>
    private readonly float _focusScale = 10f;

    /// <summary>When set no tutorial can be set up (developer tools, unattended play).</summary>
    public static bool CheatSkipTut
    {
        // Reading creates nothing: a world without a stored flag reports false.
        get => WorldSlot<Flags>.Peek()?.Skip ?? false;
        set => WorldSlot<Flags>.Of(World.RequireCurrent).Skip = value;
    }

    /// <summary>Sets <see cref="CheatSkipTut"/> of a world that is not the current one.</summary>
    public static void SkipAll(World world, bool skip) => WorldSlot<Flags>.Of(world).Skip = skip;

    private sealed class Flags
    {
        public bool Skip;
    }

    public static event Action<TutorialName>? OnTutorialStarted;
    /// <summary>
    /// Raised only when a tutorial runs past its last step; ForceQuitTut and ForceDoneTut do not
    /// raise it.
    /// </summary>
    public static event Action<TutorialName>? OnTutorialEnded;

    public bool IsShowingTut => _currentTutorial != TutorialName.None;

    public bool IsInTut() => _currentTutorial != TutorialName.None;

    public bool IsInTut(TutorialName tut) => _currentTutorial == tut;

    public TutorialName CurrentTut => _currentTutorial;

    public int CurrentStep => _currentStep;

    /// <summary>
    /// Indexed by the enum's number and used as preference names. Changing a text or the order
    /// detaches players' saved progress from its tutorial.
    /// </summary>
    private static readonly string[] Keys = { "None", "IngameUpgrade", "Click", "GlobalUpgrade1st", "GlobalUpgrade2nd" };

    private static string KeyOf(TutorialName tut) => (int)tut >= 0 && (int)tut < Keys.Length ? Keys[(int)tut] : tut.ToString();

    public bool IsTutDone(TutorialName tut) => World.Preferences.GetInt(KeyOf(tut), 0) == 1;

    /// <summary>Whether a request for the tutorial would be taken now (asked before building its steps).</summary>
    public bool WouldTake(TutorialName tut) => !CheatSkipTut && !IsTutDone(tut) && _currentTutorial != tut && !_tutQueue.Contains(tut);

    public bool IsQueued(TutorialName tut) => _tutQueue.Contains(tut);

    /// <summary>
    /// Writes the preference and the tracking event only; the queue and a running tutorial are left
    /// as they are.
    /// </summary>
    public void ForceDoneTut(TutorialName tut) => MarkDone(tut);

    public void ForceNotDoneTut(TutorialName tut)
    {
        World.Preferences.SetInt(KeyOf(tut), 0);
        World.Preferences.Save();
    }

    protected override void Start()
    {
        HideOverlay();
    }

    protected override void Update()
    {
        // Takes one tutorial from the queue, and only when idle, so waiting tutorials play in the
        // order they were requested.
        if (_currentTutorial == TutorialName.None && _tutQueue.Count > 0) ShowTut(_tutQueue.Dequeue());
    }

    // ---- requests ----

    public bool SetupTut(TutorialName tutorial, List<TutorialStepData> stepData)
    {
        // The result is true only if the tutorial was started or queued; a skipped, finished,
        // waiting or running one gives false.
        if (CheatSkipTut || IsTutDone(tutorial)) return false;
        if (_tutQueue.Contains(tutorial) || _currentTutorial == tutorial) return false;
        // Stored before ShowTut, whose routine reads the list back through Steps.
        _tutSetup[tutorial] = stepData;
        // An empty list is turned away: if shown, it would run out at once and be marked as done.
        if (stepData.Count == 0) return false;
        if (_tutQueue.Count == 0 && _currentTutorial == TutorialName.None) ShowTut(tutorial);
        else _tutQueue.Enqueue(tutorial);
        return true;
    }

    private void ShowTut(TutorialName tut)
    {
        if (_currentTutorial != TutorialName.None) return;
        // The state is reset before the event, so handlers already see this tutorial as current
        // with no step open.
        _currentTutorial = tut;
        _currentStep = -1;
        _awaitStepCount = 0;
        OnTutorialStarted?.Invoke(tut);
        SDKManager.AddTrackingEvent("start_tut_");
        _stepRoutine = StartRoutine(SetupStep());
    }

    public void NextStepTut(TutorialName tut)
    {
        // A late callback of another tutorial is ignored and cannot advance the running one.
        if (tut != _currentTutorial || tut == TutorialName.None) return;
        // Two set-ups at once would both raise _currentStep, so a request during one is only
        // counted. Two calls during step 0's delay make the count 2; step 0 finishes and starts
        // step 1 with 1 left, and step 1 then starts step 2 with 0 left.
        if (_stepRoutine is { IsRunning: true } || _awaitStepCount > 0) _awaitStepCount++;
        else _stepRoutine = StartRoutine(SetupStep());
    }

    public void ForceQuitTut()
    {
        // The routines stop first, so that a set-up in its delay cannot bring the overlay back.
        // The tutorial is not marked done and can be requested again; waiting ones are dropped
        // too.
        StopAll();
        HideOverlay();
        _tutQueue.Clear();
        _currentTutorial = TutorialName.None;
    }

    // ---- the step machine ----

    private List<TutorialStepData> Steps => _tutSetup[_currentTutorial];

    /// <summary>
    /// Null when idle, before the first step and past the last, so tap handlers can use it without
    /// checks of their own.
    /// </summary>
    private TutorialStepData? Current => _currentTutorial != TutorialName.None && _currentStep >= 0 && _currentStep < Steps.Count ? Steps[_currentStep] : null;

    private IEnumerator SetupStep()
    {
        // Kept in a local because Steps looks the list up by _currentTutorial, which a callback
        // such as onEnd may reset.
        var steps = Steps;
        // On the first run _currentStep is -1, so there is no earlier step to end.
        if (_currentStep >= 0 && _currentStep < steps.Count) steps[_currentStep].onEnd?.Invoke();
        StopFollow();
        // Both buttons are shared by the steps; without this, earlier steps' handlers would pile
        // up and one tap would run several times.
        _button.OnClick.RemoveAllListeners();
        _btnBlockInput.OnClick.RemoveAllListeners();
        _txtMessage.SceneObject.SetActive(false);
        // A visible focus fades for 0.15 seconds and the blocker is released at the end of the
        // fade; with nothing visible it is released at once.
        if (_canvasGroupFocus.Alpha > 0.0001f)
        {
            _focusTrasintion?.Kill();
            _focusTrasintion = World.Tweens.Sequence()
                .Append(_canvasGroupFocus.TweenAlpha(0, 0.15f))
                .OnComplete(() => SetBlockInput(false));
        }
        else SetBlockInput(false);

        _currentStep++;
        if (_currentStep >= steps.Count)
        {
            // Requests beyond the last step have nothing left to open, so they are dropped before
            // the tutorial ends.
            _awaitStepCount = 0;
            HandleTutEnded();
            FinishRoutine();
            yield break;
        }
        var step = steps[_currentStep];
        if (step.delay > 0) yield return new WaitForSeconds(step.delay);
        // The tutorial may be gone after the wait, and going on would show an overlay that belongs
        // to nothing.
        if (_currentTutorial == TutorialName.None) yield break;

        // Create adds the empty DefaultTarget before the other children, which makes it child 0. A
        // child placed before it would become the fallback.
        step.target ??= Transform.GetChild(0);
        _focusShape.Shape = step.focusShape == TutFocusShape.Rectangle ? FocusShape.Rectangle : FocusShape.Circle;
        _focusShape.Target = _focusrArea;
        _focusShape.HoleSize = Vector2.Zero;
        SetBlockInput(step.blockInput);
        // The tap area lies under this object, so it must be active for a tappable step even when
        // no focus is shown.
        _canvasGroupFocus.SceneObject.SetActive(step.onTap is not null || step.showFocus);
        _canvasGroupFocus.Alpha = 0;
        _canvasGroupFocus.Interactable = _canvasGroupFocus.BlocksRaycasts = false;
        // Taps stay off until StepDetails runs, which for a shown focus is after the 0.3 second
        // closing move.
        _button.Interactable = false;

        if (step.showFocus)
        {
            _focusrArea.Transform.LocalScale = new Vector3(_focusScale, _focusScale, 1);
            // The fade-out of the previous step drives the same alpha, so it has to end before the
            // fade-in starts.
            _focusTrasintion?.Kill();
            _focusTrasintion = World.Tweens.Sequence()
                .Append(_focusrArea.Transform.TweenLocalScale(1f, 0.3f))
                .Join(_canvasGroupFocus.TweenAlpha(1, 0.3f))
                .OnComplete(() => StepDetails(step));
        }
        else StepDetails(step);

        if (step.showHand) ShowHand(step);
        else _handTut.SceneObject.SetActive(false);

        var size = FocusSize(step.target, step.focusShape, step.focusPadding, step.camera);
        _focusrArea.SizeDelta = size;
        _focusrArea.AnchoredPosition = FocusPosition(step.target, step.focusOffet, step.camera);

        Vector2 r;
        if (!TutorialStepData.IsSet(step.messagePos))
        {
            r = step.messageRelativePos;
            // Half the height reaches the edge of the focus and 200 more clears it: a focus 100
            // high puts the message 250 above its centre.
            if (r == Vector2.Zero) r = new Vector2(0, size.Y * 0.5f + 200);
            MessageRect.AnchoredPosition = _focusrArea.AnchoredPosition + r;
        }
        else
        {
            MessageRect.AnchoredPosition = step.messagePos;
            // A zero offset tells FocusFollow to leave the message where it is.
            r = Vector2.Zero;
        }

        if (Follows(step)) _focusFollowTargetRoutine = StartRoutine(FocusFollow(step, r));
        // Called before FinishRoutine, so an advance request counted during onStart is served
        // right after it.
        step.onStart?.Invoke();
        FinishRoutine();
    }

    /// <summary>The set-up is over: clears the handle, then serves one waiting advance request.</summary>
    private void FinishRoutine()
    {
        // The handle is cleared first, so that the next request starts a set-up instead of being
        // counted. Each set-up started below ends here again, which drains the count one at a
        // time.
        _stepRoutine = null;
        if (_awaitStepCount > 0 && _currentTutorial != TutorialName.None)
        {
            _awaitStepCount--;
            _stepRoutine = StartRoutine(SetupStep());
        }
    }

    private RectTransform MessageRect => _txtMessage.RectTransform;

    /// <summary>
    /// Whether the focus keeps to the step's target every frame. A target on the interface can
    /// move while its step is up (the bottom row of cards jumps up or down as a banner strip
    /// comes or goes), so the hole, the tap area and the message stay on it; a scene target is
    /// followed only when its step asks.
    /// </summary>
    private static bool Follows(TutorialStepData step) =>
        step.followTarget || step.target?.SceneObject.GetComponent<RectTransform>() is not null;

    private void StepDetails(TutorialStepData step)
    {
        var tappable = step.onTap is not null;
        _button.Interactable = tappable;
        _canvasGroupFocus.BlocksRaycasts = _canvasGroupFocus.Interactable = tappable;
        // The step is looked up at the moment of the tap, so a tap after the tutorial has gone
        // does nothing.
        if (tappable) _button.OnClick.AddListener(() => Current?.onTap?.Invoke());
        if (step.onTapBlockInput is not null) _btnBlockInput.OnClick.AddListener(() => Current?.onTapBlockInput?.Invoke());
        if (!string.IsNullOrEmpty(step.message))
        {
            _txtMessage.Value = step.message;
            _txtMessage.Color = step.messageColor;
            _txtMessage.FontSize = step.messageFontSize;
            _txtMessage.SceneObject.SetActive(true);
        }
    }

    private void HandleTutEnded()
    {
        var tut = _currentTutorial;
        _handTut.SceneObject.SetActive(false);
        SetBlockInput(false);
        _canvasGroupFocus.SceneObject.SetActive(false);
        _txtMessage.SceneObject.SetActive(false);
        // Handlers run while the tutorial is still current and not yet marked by this ending. A
        // different tutorial requested from one is therefore queued, and Update starts it after
        // the reset to None below.
        OnTutorialEnded?.Invoke(tut);
        MarkDone(tut);
        _currentTutorial = TutorialName.None;
    }

    private void MarkDone(TutorialName tut)
    {
        SDKManager.AddTrackingEvent("end_tut_");
        World.Preferences.SetInt(KeyOf(tut), 1);
        // Saved at once, so that the tutorial's end does not depend on a later save.
        World.Preferences.Save();
    }

    /// <summary>
    /// Only the raycast flag changes; the blocker's image is fully transparent and its object stays
    /// active.
    /// </summary>
    private void SetBlockInput(bool on) => _blockInput.RaycastTarget = on;

    private void HideOverlay()
    {
        _handTut.SceneObject.SetActive(false);
        _canvasGroupFocus.SceneObject.SetActive(false);
        _txtMessage.SceneObject.SetActive(false);
        SetBlockInput(false);
    }

    private void StopAll()
    {
        StopRoutine(_stepRoutine);
        _stepRoutine = null;
        StopFollow();
        _focusTrasintion?.Kill();
        _handTutInStepTrasintion?.Kill();
        _handTutStepToStepTrasintion?.Kill();
    }

    /// <summary>
    /// Both followers loop without end, so they must be stopped here before the next step starts
    /// its own.
    /// </summary>
    private void StopFollow()
    {
        StopRoutine(_hantutFollowTargetRoutine);
        StopRoutine(_focusFollowTargetRoutine);
        _hantutFollowTargetRoutine = _focusFollowTargetRoutine = null;
    }

    // ---- the hand ----

    private void ShowHand(TutorialStepData step)
    {
        // A looping slide of the previous step would keep pulling the hand away from its new
        // place.
        _handTutInStepTrasintion?.Kill();
        // Has to be read before the hand is activated, as it decides between gliding over from the
        // last step and appearing in place.
        var wasVisible = _handTut.SceneObject.ActiveSelf;
        _handTut.SceneObject.SetActive(true);
        var end = FocusPosition(step.target!, step.handPosOffset, step.camera);
        var rotation = MathEx.Euler(0, 0, step.handRotate);
        if (wasVisible)
        {
            _handTutAnim.Play(false);
            _handTutStepToStepTrasintion?.Kill();
            _handTutStepToStepTrasintion = World.Tweens.Sequence()
                .Append(_handTut.TweenAnchoredPosition(end, 0.3f).SetEase(Ease.Linear))
                .Join(_handTut.Transform.TweenLocalRotation(rotation, 0.3f).SetEase(Ease.Linear))
                .OnComplete(() =>
                {
                    _handTutAnim.Play(true);
                    // The step's own motion waits for the glide to finish, because both move the
                    // same anchored position.
                    HandMotion(step);
                });
        }
        else
        {
            _handTutStepToStepTrasintion?.Kill();
            _handTut.AnchoredPosition = end;
            _handTut.Transform.LocalRotation = rotation;
            _handTutAnim.Play(true);
            HandMotion(step);
        }
    }

    private void HandMotion(TutorialStepData step)
    {
        // A step that asks to follow always gets the follower. Otherwise an interface target is
        // followed only without a handMoveTo, and a scene target with neither leaves the hand
        // where it is, tapping.
        if (step.followTarget || (Follows(step) && !TutorialStepData.IsSet(step.handMoveTo)))
        {
            if (_hantutFollowTargetRoutine is not { IsRunning: true }) _hantutFollowTargetRoutine = StartRoutine(HandFollow(step));
        }
        else if (TutorialStepData.IsSet(step.handMoveTo))
        {
            // The tap stops during the slide, so the gesture reads as a drag.
            _handTutAnim.Play(false);
            _handTutInStepTrasintion = World.Tweens.Sequence()
                .Append(_handTut.TweenAnchoredPosition(step.handMoveTo, step.handTransitionTime).SetEase(Ease.Linear))
                .SetLoops(int.MaxValue, step.handTransitionLoop);
        }
    }

    private IEnumerator HandFollow(TutorialStepData step)
    {
        while (true)
        {
            // If the target has been destroyed, the hand stays at its last position.
            if (step.target is { SceneObject.IsDestroyed: false } t) _handTut.AnchoredPosition = FocusPosition(t, step.handPosOffset, step.camera);
            yield return null;
        }
    }

    private IEnumerator FocusFollow(TutorialStepData step, Vector2 r)
    {
        while (true)
        {
            if (step.target is { SceneObject.IsDestroyed: false } t)
            {
                _focusrArea.AnchoredPosition = FocusPosition(t, step.focusOffet, step.camera);
                // Uses the focus position set just above, so the message keeps the same distance
                // from a moving target.
                if (r != Vector2.Zero) MessageRect.AnchoredPosition = _focusrArea.AnchoredPosition + r;
                _focusrArea.SizeDelta = FocusSize(t, step.focusShape, step.focusPadding, step.camera);
            }
            yield return null;
        }
    }

    // ---- focus geometry (anchored positions on the overlay's canvas, from its centre) ----

    public Vector2 FocusPosition(Transform target, Vector2 offset, Camera? camera)
    {
        // An interface rectangle is placed without the camera; a scene object uses the centre of
        // the first renderer found in its hierarchy, or its own position when it has none.
        Vector2 p;
        if (target.SceneObject.GetComponent<RectTransform>() is { } rt) p = Slave.WorldToCanvasAnchorPos(rt, _canvas);
        else if (target.SceneObject.GetComponentInChildren<Renderer>() is { } renderer) p = Slave.WorldToCanvasAnchorPos(renderer.Bounds.Center, _canvas, camera);
        else p = Slave.WorldToCanvasAnchorPos(target.Position, _canvas, camera);
        return p + offset;
    }

    public Vector2 FocusSize(Transform target, TutFocusShape shape, Vector2 padding, Camera? camera)
    {
        Vector2 size;
        if (target.SceneObject.GetComponent<RectTransform>() is { } rt)
        {
            var s = rt.Size;
            // A circle needs equal sides: a 300 by 120 rectangle gives 310 by 310, the longer side
            // plus 10.
            size = shape == TutFocusShape.Rectangle ? s : new Vector2(MathF.Max(s.X, s.Y) + 10);
        }
        else if (target.SceneObject.GetComponentInChildren<Renderer>() is { } renderer)
        {
            var r = Slave.GetScreenRect(renderer.Bounds, camera);
            // Dividing by the scale factor turns screen pixels into canvas units. At a factor of
            // 2, 400 by 200 pixels become 200 by 100, and a circle then gets 250 by 250.
            var s = r.Size / _canvas.ScaleFactor;
            size = shape == TutFocusShape.Rectangle ? s : new Vector2(MathF.Max(s.X, s.Y) * 1.25f);
        }
        else size = new Vector2(50, 50);
        // Padding is added to the total, not to each side: 80 widens the focus by 40 left and 40
        // right. A target with neither a rectangle nor a renderer starts from 50 by 50.
        return size + padding;
    }

    // ---- the overlay ----

    /// <summary>
    /// The tutorial overlay on its own canvas above everything: an empty default target, the
    /// input blocker, the focus (dimmer with a hole and a tappable area), the message and the hand.
    /// </summary>
    public static TutorialController Create(int sortingOrder = 100)
    {
        var root = new SceneObject(nameof(TutorialController));
        var rootRt = root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        // Must stay the first child, because SetupStep takes child 0 as the default target.
        UILook.Rect("DefaultTarget", rootRt, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

        // Added before the focus, so that the tap area lies above the blocker and gets its presses
        // first.
        var block = UILook.Stretched("BlockInput", rootRt);
        var blockImg = block.SceneObject.AddComponent<Image>();
        blockImg.Color = new Color(0, 0, 0, 0);
        var blockBtn = block.SceneObject.AddComponent<Button>();
        blockBtn.Transition = SelectionTransition.None;

        var group = UILook.Stretched("Focus", rootRt);
        var canvasGroup = group.SceneObject.AddComponent<CanvasGroup>();
        var dim = UILook.Stretched("Dim", group);
        var mask = dim.SceneObject.AddComponent<FocusMask>();
        // The dimmer takes no presses itself; they go on to the blocker, or to the game when the
        // step does not block.
        mask.RaycastTarget = false;
        // The size is only a start value; SetupStep sizes the area for each step.
        var area = UILook.Rect("Area", group, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        var areaImg = area.SceneObject.AddComponent<Image>();
        areaImg.Color = new Color(1, 1, 1, 0);
        var button = area.SceneObject.AddComponent<Button>();
        button.Transition = SelectionTransition.None;

        var msg = UILook.Rect("Message", rootRt, new Vector2(0.5f), Vector2.Zero, new Vector2(960, 220));
        var text = msg.SceneObject.AddComponent<Text>();
        text.OutlineWidth = 4;
        text.OutlineColor = new Color(0.05f, 0.08f, 0.2f, 0.95f);
        text.ShadowOffset = new Vector2(0, -5);

        var hand = UILook.Rect("Hand", rootRt, new Vector2(0.5f), Vector2.Zero, new Vector2(1, 1));
        // The picture is a child of the hand, so the tap can move it while the controller moves
        // the hand, without the two tweens colliding.
        var handImgRt = UILook.Rect("Image", hand, new Vector2(0.5f), new Vector2(10, -95), new Vector2(180, 180));
        var handImg = UILook.Image(handImgRt, "icon_hand");
        // The hand lies over the target and would otherwise catch the tap meant for it.
        handImg.RaycastTarget = false;
        var anim = hand.SceneObject.AddComponent<HandTapAnimation>();
        anim._image = handImgRt;

        // The fields are filled only after the component is added, so code that runs during the
        // adding cannot rely on them.
        var c = root.AddComponent<TutorialController>();
        c._handTut = hand;
        c._handTutAnim = anim;
        c._focusrArea = area;
        c._focusShape = mask;
        c._canvasGroupFocus = canvasGroup;
        c._button = button;
        c._blockInput = blockImg;
        c._btnBlockInput = blockBtn;
        c._txtMessage = text;
        c._canvas = canvas;
        c.HideOverlay();
        return c;
    }
}

/// <summary>The hand's idle tap: its picture dips towards the target and back, over and over.</summary>
public sealed class HandTapAnimation : Component
{
    public RectTransform _image = null!;
    private Sequence? _loop;
    private Vector2 _rest;
    private bool _restKnown, _wanted;

    public void Play(bool on)
    {
        // Remembered even while the object is inactive, so that OnEnable can start the loop later.
        _wanted = on;
        // The rest position is taken once, before a tween has moved the picture. Taking it again
        // in the middle of a dip would make the hand drift with each call.
        if (!_restKnown)
        {
            _rest = _image.AnchoredPosition;
            _restKnown = true;
        }
        _loop?.Kill();
        _loop = null;
        // The killed loop may have stopped halfway, so position and scale go back to rest before a
        // new start.
        _image.AnchoredPosition = _rest;
        _image.Transform.LocalScale = Vector3.One;
        if (!on || !IsActiveAndEnabled) return;
        // One round takes 0.9 seconds: 0.35 to dip and shrink to 0.88, 0.35 to return, and a pause
        // of 0.2.
        _loop = World.Tweens.Sequence()
            .Append(_image.TweenAnchoredPosition(_rest + new Vector2(-12, 24), 0.35f).SetEase(Ease.OutQuad))
            .Join(_image.Transform.TweenLocalScale(0.88f, 0.35f))
            .Append(_image.TweenAnchoredPosition(_rest, 0.35f).SetEase(Ease.InQuad))
            .Join(_image.Transform.TweenLocalScale(1f, 0.35f))
            .AppendInterval(0.2f)
            .SetLoops(-1);
    }

    public bool IsPlaying => _loop is { IsActive: true };

    protected override void OnEnable()
    {
        if (_wanted) Play(true);
    }

    protected override void OnDisable()
    {
        // _wanted is left alone, so the loop resumes when the object is enabled again.
        _loop?.Kill();
        _loop = null;
    }
}

/// <summary>Step lists of the tutorials that more than one screen asks for.</summary>
public static class TutorialSteps
{
    /// <summary>Whether the global upgrades are open at the player's stage.</summary>
    public static bool GlobalUpgradesUnlocked => (UserData.Instance?.CurrentLevel ?? 1) >= VT_Data.GetIntData("global_upgrade_unlock_level");

    /// <summary>
    /// The first global-upgrade tutorial, from the HUD and the home screen: from the unlock
    /// level, one step on the global-upgrade button; a tap opens the upgrades.
    /// </summary>
    public static void RequestGlobalUpgrade1st(Button button)
    {
        var tc = TutorialController.Instance;
        // SetupTut checks for completion as well; testing here avoids building the steps for
        // nothing.
        if (!GlobalUpgradesUnlocked || tc is null || tc.IsTutDone(TutorialName.GlobalUpgrade1st)) return;
        tc.SetupTut(TutorialName.GlobalUpgrade1st, new List<TutorialStepData>
        {
            WaitForNoPopup(tc, TutorialName.GlobalUpgrade1st),
            new()
            {
                target = button.Transform,
                onTap = () =>
                {
                    // The overlay's tap area takes the press in place of the real button, so the
                    // button's own listeners are run by hand.
                    button.OnClick.Invoke();
                    // The waiting step is index 0 and this one is index 1, so advancing reaches
                    // the count of 2 and ends the tutorial.
                    tc.NextStepTut(TutorialName.GlobalUpgrade1st);
                },
                message = "Try upgrade your power",
                focusOffet = new Vector2(0, -20),
                focusPadding = new Vector2(80, 80),
                messagePos = Vector2.Zero,
            },
        });
    }

    /// <summary>
    /// A first step that shows nothing and waits until no popup is open, then moves on: a
    /// tutorial never dims the screen over a popup, which would ask for the same tap. (Popups
    /// that count down wait for tutorials in turn.) The second global-upgrade tutorial has none:
    /// it points into its own popup.
    /// </summary>
    public static TutorialStepData WaitForNoPopup(TutorialController tc, TutorialName tut) => new()
    {
        showHand = false, blockInput = false, showFocus = false,
        onStart = () => Slave.WaitUntil(tc, () => UIManager.Instance?.HasAnyPopupShowing != true, () => tc.NextStepTut(tut)),
    };

    /// <summary>The second global-upgrade tutorial, from the upgrades popup, on its first row.</summary>
    public static void RequestGlobalUpgrade2nd(Transform firstRow, Action buy)
    {
        var tc = TutorialController.Instance;
        if (!GlobalUpgradesUnlocked || tc is null || tc.IsTutDone(TutorialName.GlobalUpgrade2nd)) return;
        tc.SetupTut(TutorialName.GlobalUpgrade2nd, GlobalUpgrade2nd(firstRow, buy));
    }

    /// <summary>The second global-upgrade tutorial: the first upgrade row, followed as it moves; a tap buys it.</summary>
    public static List<TutorialStepData> GlobalUpgrade2nd(Transform firstRow, Action buy) => new()
    {
        new TutorialStepData
        {
            target = firstRow,
            onTap = () =>
            {
                // The purchase comes first; this is the only step, so the advance after it ends
                // the tutorial.
                buy();
                TutorialController.Instance?.NextStepTut(TutorialName.GlobalUpgrade2nd);
            },
            message = "Tap to upgrade",
            messagePos = Vector2.Zero,
            followTarget = true,
        },
    };
}
