using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.Ui;

namespace CpiTemplate.Game.Scripts.Utility;

/// <summary>
/// Watches the frame rate in the first seconds of play and, on a slow machine, switches to a cheaper
/// render profile in up to two steps (3 and 6 s of game time after its start); then removes itself.
/// </summary>
public sealed class FPSBooster : Behaviour
{
    /// <summary>Frames the ring keeps.</summary>
    public const int FrameBufferSize = 400;

    /// <summary>Newest frames the average covers.</summary>
    public const int AveragedFrames = 20;

    [SerializeField]
    private RenderProfile? _universalRPMidQuality;

    [SerializeField]
    private RenderProfile? _universalRPLowQuality;

    [SerializeField]
    private float _minFPS = 30f;

    private readonly double[] _frameBuffer = new double[FrameBufferSize];
    private int _frameCount;
    private int _newest = -1;
    private bool _fpsBoostEnable = true;
    private float _averageFrameTime = float.NaN;
    private bool _stopwatchRunning;
    private bool _shuttingDown;
    private Routine? _routine;

    /// <summary>The average frame rate (frames per second) over the newest frames.</summary>
    public float AverageFrameRate => _averageFrameTime;

    public bool IsBoostEnabled => _fpsBoostEnable;

    public int RecordCount => _frameCount;

    protected override void Start() => _routine = StartCoroutine(QualitySteps());

    protected override void Update()
    {
        if (!_fpsBoostEnable)
        {
            if (!_shuttingDown)
            {
                _shuttingDown = true;
                _stopwatchRunning = false;
                Destroy(this, 5f);
            }

            return;
        }

        if (_stopwatchRunning)
        {
            _newest = (_newest + 1) % FrameBufferSize;
            _frameBuffer[_newest] = Time.UnscaledDeltaTime;
            _frameCount = Math.Min(_frameCount + 1, FrameBufferSize);
        }

        var n = Math.Min(AveragedFrames, _frameCount);
        var sum = 0.0;
        for (var i = 0; i < n; i++)
        {
            sum += _frameBuffer[(_newest - i + FrameBufferSize) % FrameBufferSize];
        }

        // With no record yet this is 0 / 0: not a number, which no comparison passes.
        _averageFrameTime = 1f / (float)(sum / n);
        _stopwatchRunning = true;
    }

    protected override void OnDestroy() => _routine?.Stop();

    private IEnumerator QualitySteps()
    {
        yield return new WaitForSeconds(3f);
        if (_averageFrameTime < _minFPS)
        {
            Apply(_universalRPMidQuality);
        }

        yield return new WaitForSeconds(3f);
        if (_averageFrameTime < _minFPS)
        {
            Apply(_universalRPLowQuality);
        }

        _fpsBoostEnable = false;
    }

    private static void Apply(RenderProfile? profile)
    {
        if (profile is null)
        {
            return;
        }

        RenderPipelines.DefaultRenderPipeline = profile;
        RenderPipelines.QualityLevelRenderPipeline = profile;
        Log.Info("Frame rate low: rendering with the \"" + profile.Name + "\" profile.");
    }
}

/// <summary>
/// Scales a piece of interface by how the screen's shape differs from the reference phone screen: wider
/// screens up to <c>_clampScale</c>, narrower ones down to half. Undone when disabled.
/// </summary>
public sealed class UIScaleUtility : Behaviour
{
    [SerializeField]
    private Vector2 _referenceResolution = new(1125f, 2436f);

    [SerializeField]
    private float _clampScale = 1.7f;

    [SerializeField]
    private bool _scaleContent;

    [SerializeField]
    private Transform? _content;

    private Vector3 _initScale = Vector3.One;
    private Transform? _scaled;

    protected override void OnEnable() => ScaleUI();

    protected override void OnDisable()
    {
        if (_scaled.IsAlive())
        {
            _scaled.LocalScale = _initScale;
        }
    }

    /// <summary>Multiplies the object's scale by the factor of the current screen.</summary>
    public void ScaleUI()
    {
        _scaled = _scaleContent ? (_content.IsAlive() ? _content : Transform.ChildCount > 0 ? Transform.GetChild(0) : null) : Transform;
        if (_scaled is null)
        {
            return;
        }

        _initScale = _scaled.LocalScale;
        _scaled.LocalScale = _initScale * Factor(Input.ScreenSize, _referenceResolution, _clampScale);
    }

    /// <summary>The screen's aspect over the reference's, kept within 0.5 and the clamp.</summary>
    public static float Factor(Vector2 screen, Vector2 reference, float clampScale)
    {
        var f = (screen.X / screen.Y) / (reference.X / reference.Y);
        return float.IsFinite(f) ? Math.Clamp(f, 0.5f, Math.Max(0.5f, clampScale)) : 1f;
    }
}

/// <summary>An image in place of the system pointer, for demonstrations: K and L change it, space hides or shows it.</summary>
public sealed class FakeCursor : Behaviour
{
    [SerializeField]
    private GameObject[] _cursors = [];

    [SerializeField]
    private int _currentCursor;

    private bool _enabled;

    public int CurrentCursor => _currentCursor;

    public bool IsShown => _enabled;

    protected override void OnEnable()
    {
        Cursor.Visible = false;
        ShowOnly(_currentCursor);
        _enabled = true;
    }

    protected override void OnDisable() => Cursor.Visible = true;

    protected override void Update()
    {
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        var point = canvas is null ? Input.PointerPosition : canvas.ScreenToCanvas(Input.PointerPosition);
        Transform.Position = new Vector3(point, Transform.Position.Z);
        if (_cursors.Length == 0)
        {
            return;
        }

        if (Input.GetKeyDown(Key.K))
        {
            _currentCursor = _currentCursor <= 0 ? _cursors.Length - 1 : _currentCursor - 1;
            ShowOnly(_currentCursor);
        }
        else if (Input.GetKeyDown(Key.L))
        {
            _currentCursor = _currentCursor >= _cursors.Length - 1 ? 0 : _currentCursor + 1;
            ShowOnly(_currentCursor);
        }
        else if (Input.GetKeyDown(Key.Space))
        {
            _enabled = !_enabled;
            Cursor.Visible = !_enabled;
            Current()?.SetActive(_enabled);
        }
    }

    private GameObject? Current() => _currentCursor >= 0 && _currentCursor < _cursors.Length ? _cursors[_currentCursor] : null;

    private void ShowOnly(int index)
    {
        for (var i = 0; i < _cursors.Length; i++)
        {
            _cursors[i]?.SetActive(false);
        }

        if (index >= 0 && index < _cursors.Length)
        {
            _cursors[index]?.SetActive(true);
        }
    }
}
