/*
 * Drives what an event does to the screen and the map: two colour fades, the message window, and
 * the hiding and return of characters, boxes and barriers. Each fade lives in a FadeChannel;
 * StartFade sets it up, and StepFades moves it once a frame until it reaches its end and its
 * callback runs. The Hide methods record what they switched off in lists, and the matching Show
 * methods restore from those lists and empty them. The two parts meet in StepFade: when the final
 * fade-out completes, it brings the characters back and returns the camera to the map.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Chara;

namespace Quorvel.Lumbra.Scenario.Event;

public partial class EventExecutor
{
    public const string GACHA_BOX_TAG = "GachaBox";
    public const string KEEP_OUT_TAG = "KeepOut";
    public const string FadeObjectName = "FadeObject";
    public const string FullFadeObjectName = "FullFadeCanvas";
    private const float MaxFadeSpeed = 1000f;

    // The event fade darkens the map under the message windows (their canvas sorts at 50), so lines
    // played on a black screen stay readable; the full-screen fade covers everything.
    internal const int FadeSortingOrder = 45;
    /// <summary>
    /// Used only for the canvas CreateOverlay builds itself; an overlay made from a template keeps
    /// the sorting order it was authored with.
    /// </summary>
    internal const int FullFadeSortingOrder = 900;

    private readonly FadeChannel _fade = new(FadeObjectName, FadeSortingOrder);
    private readonly FadeChannel _fullFade = new(FullFadeObjectName, FullFadeSortingOrder);

    /// <summary>
    /// Filled by AddUnloadChara, and only while _isUnloadChara is set.
    /// </summary>
    private readonly List<GameObject> _unloadCharas = new();
    private readonly List<GameObject> _hideCharas = new();
    /// <summary>
    /// Not index-aligned with _hideCharas: a hidden character adds an entry here only if its parent
    /// carries an agent.
    /// </summary>
    private readonly List<NavMeshAgent> _disabledCharaNavMeshes = new();
    private readonly List<GameObject> _hideGachaBoxs = new();
    private readonly List<GameObject> _hideKeepOuts = new();

    /// <summary>
    /// Scene objects found on first use and kept, so later calls skip the search; the lookup runs
    /// again when the field is null.
    /// </summary>
    private GameObject? _hudObject;
    private GameObject? _areaSearchObject;
    private GameObject? _playerInputObject;

    /// <summary>The live overlay of the event fade, none when absent.</summary>
    internal GameObject? FadeInstance => _fade.Instance;

    internal float FadeAlpha => _fade.Alpha;

    internal bool IsFading => _fade.Running;

    internal GameObject? FullFadeInstance => _fullFade.Instance;

    internal float FullFadeAlpha => _fullFade.Alpha;

    /// <summary>
    /// The callback runs when the fade ends, when another fade on the same channel replaces it, or
    /// on the next step after its overlay is gone.
    /// </summary>
    public void Fade(float r, float g, float b, float start, float end, float time, Action? callback) =>
        StartFade(_fade, _fadeObject, r, g, b, start, end, time, callback, isFull: false);

    public void FullFade(float r, float g, float b, float start, float end, float time, Action? callback) =>
        StartFade(_fullFade, _fullFadeCanvas, r, g, b, start, end, time, callback, isFull: true);

    /// <summary>
    /// Removes the overlays but does not stop running fades; their next step finds no overlay and
    /// finishes them, so their callbacks still run.
    /// </summary>
    public void HideFadeObject()
    {
        _fade.DestroyOverlay();
        _fullFade.DestroyOverlay();
    }

    private void StartFade(FadeChannel channel, Template? template, float r, float g, float b,
        float start, float end, float time, Action? callback, bool isFull)
    {
        bool created = false;
        if (!channel.HasOverlay)
        {
            channel.CreateOverlay(template);
            created = true;
        }
        // An overlay already on screen continues from its current alpha, so the picture does not
        // jump. The speed still comes from start: with alpha 0.4 and a fade from 0 to 1 over 2
        // seconds, speed is 0.5 and the end is reached after 1.2 seconds.
        float alpha = created ? start : channel.Alpha;
        channel.SetColor(r, g, b, alpha);

        // An end of exactly 0 means the overlay is destroyed on completion; with any other end it
        // stays up at that alpha.
        bool isFadeIn = end == 0f;
        // A fade over no time (or a NaN quotient) is already at its end; it finishes on its next step
        // whatever the frame time, so a paused clock cannot leave it hanging or produce a NaN alpha.
        float q = (end - start) / time;
        bool immediate = !(time > 0f) || float.IsNaN(q);
        // Alpha change per second, negative when fading to 0. The cap limits rising fades only: 0
        // to 1 over 0.0005 seconds gives 2000, cut to 1000, while 1 to 0 over the same time stays
        // at -2000.
        float speed = immediate ? 0f : (q < MaxFadeSpeed ? q : MaxFadeSpeed);
        // Shows the end value at once; removing the overlay and calling the callback still wait
        // for StepFade.
        if (time == 0f) channel.SetAlpha(end);

        if (isFull && isFadeIn)
        {
            // The black panel an event's FillAll start effect switched on gives way to the fade.
            var panel = GameObject.Find("BlackPanel");
            var image = panel != null ? panel.GetComponent<Image>() : null;
            if (image != null) image.enabled = false;
        }

        // A replaced fade still reports its end, so whatever waits on it can go on. Stop comes
        // before the call so the callback finds the channel idle and cannot be invoked a second
        // time.
        if (channel.Running)
        {
            var older = channel.Callback;
            channel.Stop();
            older?.Invoke();
        }

        channel.Begin(speed, end, isFadeIn, immediate, callback);
    }

    /// <summary>The per-frame step of both fades (scaled time, so game speed speeds them up).</summary>
    internal void StepFades(float deltaTime)
    {
        // Update runs the command loop first, so a fade started by a command there takes its first
        // step in the same frame.
        StepFade(_fade, deltaTime);
        StepFade(_fullFade, deltaTime);
    }

    private void StepFade(FadeChannel channel, float deltaTime)
    {
        if (!channel.Running) return;
        // The overlay can vanish mid-fade, for example through ReloadResources. Finishing here
        // keeps the callback from being lost, but the final fade-out work below is not done.
        if (!channel.HasOverlay)
        {
            channel.Finish();
            return;
        }

        // A fade that cannot move (same start and end, speed 0) is done at its first step.
        bool done = channel.Immediate || channel.Speed == 0f;
        // With speed 0.5 and a frame of 0.1 seconds, alpha rises by 0.05. Overshoot does no harm,
        // since the branches below either destroy the overlay or set alpha to End.
        float a = done ? channel.End : channel.Alpha + channel.Speed * deltaTime;
        if (channel.IsFadeIn)
        {
            if (done || a <= 0f)
            {
                // The overlay goes before the callback runs, so a fade started from that callback
                // creates a fresh one and begins at its own start alpha.
                channel.DestroyOverlay();
                channel.Finish();
                return;
            }
        }
        else if (done || a >= channel.End)
        {
            channel.SetAlpha(channel.End);
            channel.Finish();
            // RunFrame sets this flag when it starts the last final fade-out command of a
            // scenario. The map is restored after the fade's own callback, while the overlay is
            // still up.
            if (_isFinalFadeOut)
            {
                ShowNPC();
                LoadFirstCameraData();
            }
            return;
        }
        channel.SetAlpha(a);
    }

    public void ShowMessage(string message, IMessageWindow window, bool isNextShowWindow)
    {
        if (window == null) return;
        _canvasInstance?.SwitchWindow(window);
        window.SetText(message);
        window.Show(isNextShowWindow);
    }

    public void ReloadResources()
    {
        // Only the event fade is dropped; a full-screen overlay stays as it is. The hide calls
        // then run again because the objects of the new map have not been hidden yet.
        _fade.DestroyOverlay();
        HideNPC();
        HideGachaBox();
        HideKeepOut();
        // The message layer went with the map it was made on; the event's next page needs it on this one.
        EnsureCanvas();
    }

    public void AddUnloadChara(ref GameObject chara)
    {
        if (_isUnloadChara && chara != null) _unloadCharas.Add(chara);
    }

    /// <summary>
    /// Returns the first match that is active in the scene, or null after logging. With
    /// isCheckModel, a character whose "Model" child is missing or inactive is passed over even
    /// though its root is active.
    /// </summary>
    public GameObject? GetCharacter(int id, bool isCheckModel)
    {
        var identifiers = FindObjectsOfType<CharacterIdentifier>();
        for (int i = 0; i < identifiers.Length; i++)
        {
            var c = identifiers[i];
            if (c == null || c.CharacterID != id) continue;
            var go = c.gameObject;
            if (!go.activeInHierarchy) continue;
            if (isCheckModel)
            {
                var model = go.transform.Find("Model");
                if (model == null || !model.gameObject.activeInHierarchy) continue;
            }
            return go;
        }
        Debug.Log("Couldn't find character. ID is " + id);
        return null;
    }

    public GameObject? GetCamera() => GameObject.Find("Main Camera");

    /// <summary>Hides, for an event whose row asks for it, every character whose row hides it in events.</summary>
    private void HideNPC()
    {
        if (!_isHideChara) return;
        GameObject? partnerModel = null;
        // The talking partner's model is looked up first so the loop can leave it visible,
        // whatever its row says.
        if (_talkChara != null)
        {
            var t = _talkChara.transform.Find("Model");
            if (t != null) partnerModel = t.gameObject;
        }
        var models = GameObject.FindGameObjectsWithTag("Chara");
        for (int i = 0; i < models.Length; i++)
        {
            var model = models[i];
            if (model == null || model == partnerModel) continue;
            var parent = model.transform.parent;
            if (parent == null) continue;
            var identifier = parent.GetComponent<CharacterIdentifier>();
            if (identifier == null) continue;
            var row = _constantManager?.GetCharacterByID(identifier.CharacterID);
            if (row == null || !row._eventHideFlag) continue;
            // Only the model is switched off, so the parent stays active and its agent has to be
            // disabled separately.
            model.SetActive(false);
            _hideCharas.Add(model);
            var agent = parent.GetComponent<NavMeshAgent>();
            if (agent != null)
            {
                agent.enabled = false;
                _disabledCharaNavMeshes.Add(agent);
            }
        }
    }

    /// <summary>
    /// Entries destroyed since they were hidden are skipped. Clearing both lists makes a repeated
    /// call do nothing.
    /// </summary>
    private void ShowNPC()
    {
        for (int i = 0; i < _hideCharas.Count; i++)
        {
            var model = _hideCharas[i];
            if (model != null) model.SetActive(true);
        }
        for (int i = 0; i < _disabledCharaNavMeshes.Count; i++)
        {
            var agent = _disabledCharaNavMeshes[i];
            if (agent != null) agent.enabled = true;
        }
        _hideCharas.Clear();
        _disabledCharaNavMeshes.Clear();
    }

    // A second hide on the same map adds what it finds to the held set: the first set must still be
    // shown again at the end, and the search cannot see objects that are already hidden.
    public void HideGachaBox()
    {
        var boxes = GameObject.FindGameObjectsWithTag(GACHA_BOX_TAG);
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            // Hiding a box is left to its animation component, so the box may still be active and
            // be found again; the check keeps it from being held twice.
            if (box == null || _hideGachaBoxs.Contains(box)) continue;
            _hideGachaBoxs.Add(box);
            box.GetComponent<IGachaBoxAnimation>()?.HideGachaAnimation();
        }
    }

    public void ShowGachaBox()
    {
        for (int i = 0; i < _hideGachaBoxs.Count; i++)
        {
            var box = _hideGachaBoxs[i];
            if (box != null) box.GetComponent<IGachaBoxAnimation>()?.ShowGachaAnimation();
        }
        _hideGachaBoxs.Clear();
    }

    private void HideKeepOut()
    {
        var objects = GameObject.FindGameObjectsWithTag(KEEP_OUT_TAG);
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            if (o == null || _hideKeepOuts.Contains(o)) continue;
            _hideKeepOuts.Add(o);
            o.SetActive(false);
        }
    }

    public void ShowKeepOut()
    {
        for (int i = 0; i < _hideKeepOuts.Count; i++)
        {
            var o = _hideKeepOuts[i];
            if (o != null) o.SetActive(true);
        }
        _hideKeepOuts.Clear();
    }

    /// <summary>
    /// Stopping hides the popup immediately and ignores is180sec. When starting, that flag is
    /// passed on as the interface's isLoadOrRestart argument.
    /// </summary>
    public void SetActiveGachaPopupTimer(bool isStart, bool is180sec)
    {
        var popup = FindHud<IGachaPopupControl>();
        if (popup == null) return;
        if (isStart) popup.StartGachaPopupTimer(is180sec);
        else popup.HideGachaPopup(true);
    }

    public void SetInteractiveGachaPopup(bool val) => FindHud<IGachaPopupControl>()?.SetInteractiveGachaPopup(val);

    /// <summary>
    /// RunFrame calls this with false before the first command it starts in a frame.
    /// </summary>
    private void SetHudButtons(bool flag) => FindHud<IEventHud>()?.SetAllUIButtonsInteractable(flag);

    /// <summary>
    /// The HUD and popup interfaces are both looked up on this one object; a missing object or
    /// component gives null, and callers then do nothing.
    /// </summary>
    private T? FindHud<T>() where T : class
    {
        if (_hudObject == null) _hudObject = GameObject.Find("CanvasUIManager");
        return _hudObject != null ? _hudObject.GetComponent<T>() : null;
    }

    /// <summary>Gives the camera back to the map after an event.</summary>
    private void LoadFirstCameraData()
    {
        // Fixed stepping is switched back on for every event, before the checks that limit the
        // camera reset to scenario events.
        Time.fixedStepEnabled = true;
        if (_scenarioManager == null || !_scenarioManager.IsScenarioEvent(_runningEventID)) return;
        var cameraObject = GetCamera();
        var rig = cameraObject != null ? cameraObject.GetComponent<CameraPosition>() : null;
        // Without a camera rig the area search reset below is skipped as well.
        if (rig == null) return;
        rig.RestoreFixedTargetPos();
        rig.ResetTargetPosition();
        rig.SetTargetCamera(null);

        if (_areaSearchObject == null) _areaSearchObject = GameObject.FindWithTag("PlayerAreaSearch");
        _areaSearchObject?.GetComponent<IPlayerAreaSearch>()?.RequestResetCameraAngle();
    }

    /// <summary>
    /// The input component sits on the parent of the object tagged "Player", so the parent is what
    /// gets cached.
    /// </summary>
    private void DelayPlayerInput()
    {
        if (_playerInputObject == null)
        {
            var player = GameObject.FindWithTag("Player");
            var parent = player != null ? player.transform.parent : null;
            _playerInputObject = parent != null ? parent.gameObject : null;
        }
        _playerInputObject?.GetComponent<IPlayerInputDelay>()?.DelayInput();
    }

    /// <summary>The overlay of one fade kind and its running fade.</summary>
    private sealed class FadeChannel
    {
        private readonly string _objectName;
        private readonly int _sortingOrder;
        private Image? _image;

        public FadeChannel(string objectName, int sortingOrder)
        {
            _objectName = objectName;
            _sortingOrder = sortingOrder;
        }

        public GameObject? Instance { get; private set; }
        /// <summary>
        /// Kept apart from the image, so a fade advances and ends even when the overlay has no
        /// Image.
        /// </summary>
        public float Alpha { get; private set; }
        public bool Running { get; private set; }
        public float Speed { get; private set; }
        public float End { get; private set; }
        public bool IsFadeIn { get; private set; }
        public bool Immediate { get; private set; }
        public Action? Callback { get; private set; }

        public bool HasOverlay => Instance != null;

        public void CreateOverlay(Template? template)
        {
            GameObject instance;
            if (template != null)
            {
                instance = Instantiate(template);
            }
            else
            {
                // Without an authored overlay: a root canvas above the map whose own image covers the
                // screen, so the picture element sits on the object named after the overlay.
                instance = new GameObject(_objectName);
                instance.AddComponent<Canvas>().sortingOrder = _sortingOrder;
                instance.AddComponent<Image>();
            }
            // Gives a template instance the same name as a built overlay, so a lookup by name
            // works for both.
            instance.name = _objectName;
            Instance = instance;
            // The search includes inactive children, so an image that is switched off in the
            // template is still found and coloured.
            _image = instance.GetComponentInChildren<Image>(true);
        }

        public Color Color { get; private set; }

        public void SetColor(float r, float g, float b, float a)
        {
            Alpha = a;
            Color = new Color(r, g, b, a);
            if (_image != null) _image.color = Color;
        }

        /// <summary>
        /// Color is a property returning a struct, so its alpha is changed on a copy that is then
        /// stored back; the tint from SetColor is kept.
        /// </summary>
        public void SetAlpha(float a)
        {
            Alpha = a;
            var c = Color;
            c.a = a;
            Color = c;
            if (_image != null) _image.color = c;
        }

        /// <summary>
        /// Only records the fade; the overlay, colour and alpha must already be set, as StartFade
        /// does.
        /// </summary>
        public void Begin(float speed, float end, bool isFadeIn, bool immediate, Action? callback)
        {
            Speed = speed;
            End = end;
            IsFadeIn = isFadeIn;
            Immediate = immediate;
            Callback = callback;
            Running = true;
        }

        /// <summary>
        /// Drops the callback without calling it; a caller that still needs it must read it first.
        /// </summary>
        public void Stop()
        {
            Running = false;
            Callback = null;
        }

        /// <summary>Ends the running fade and calls its callback once.</summary>
        public void Finish()
        {
            // The callback is taken and the channel stopped before the call, so a callback may
            // start a new fade on this channel without Stop wiping it afterwards.
            var callback = Callback;
            Stop();
            callback?.Invoke();
        }

        /// <summary>
        /// Leaves Running and the callback untouched, so a fade in progress is finished by the next
        /// StepFade.
        /// </summary>
        public void DestroyOverlay()
        {
            if (Instance != null) Destroy(Instance);
            Instance = null;
            _image = null;
        }
    }
}
