using Engine.Core;
using Engine.Loop;

namespace Engine.Animation;

/// <summary>One named state of an animation layer: its clip length, whether it loops, and an optional speed parameter.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = true, string? speedParameter = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Hash = Animator.StringToHash(name);
        Length = length > 0f && float.IsFinite(length) ? length : 1f;
        Loop = loop;
        SpeedParameter = speedParameter is null ? 0 : Animator.StringToHash(speedParameter);
        Pose = RigPoses.KindOf(name);
    }

    public string Name { get; }

    public int Hash { get; }

    /// <summary>Seconds of one run through the state at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Hash of the float parameter the state's playback speed is multiplied by (0 for none).</summary>
    public int SpeedParameter { get; }

    internal RigPoseKind Pose { get; }
}

/// <summary>The states of each layer of a state machine, shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    private readonly List<List<AnimatorState>> _layers = [];

    public int LayerCount => _layers.Count;

    /// <summary>Adds a layer with its states; the first state is where the layer starts.</summary>
    public AnimatorController AddLayer(params AnimatorState[] states)
    {
        _layers.Add([.. states]);
        return this;
    }

    public AnimatorState? Find(int layer, int hash)
    {
        if (layer < 0 || layer >= _layers.Count)
        {
            return null;
        }

        foreach (var s in _layers[layer])
        {
            if (s.Hash == hash)
            {
                return s;
            }
        }

        return null;
    }

    internal AnimatorState? First(int layer) => layer < _layers.Count && _layers[layer].Count > 0 ? _layers[layer][0] : null;
}

/// <summary>What one layer plays now.</summary>
public readonly record struct AnimatorStateInfo(string Name, int Hash, float Time, float Length, bool Loop)
{
    /// <summary>Time through the state in runs (0 to 1 in the first run, growing on loops).</summary>
    public float NormalizedTime => Length > 0f ? Time / Length : 0f;

    public bool IsName(string name) => Hash == Animator.StringToHash(name);
}

/// <summary>
/// A state machine of named states on layers with weights, float parameters and a playback speed.
/// States change by <see cref="Play(string, int, float)"/> (at once) or <see cref="CrossFade"/> (blended over a
/// time); a renderer reads each layer's current and previous state and the blend between them to pose the
/// model. Without a controller any state name is accepted; with one, unknown names are refused with a warning.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly Dictionary<string, int> Hashes = [];
    private static readonly List<Animator> Registered = [];

    private readonly List<int> _paramKeys = [];
    private readonly List<float> _paramValues = [];
    private Layer[] _layers = [];
    private AnimatorController? _controller;
    private readonly RigBones _bones = new();

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float Speed = 1f;

    /// <summary>The rig pose this animator's states gave at the end of the last frame's updates.</summary>
    public RigPose Pose { get; private set; }

    /// <summary>Animators switched on in the current process, for renderers.</summary>
    public static IReadOnlyList<Animator> All => Registered;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            EnsureLayers(value?.LayerCount ?? 1);
            for (var i = 0; i < _layers.Length; i++)
            {
                var first = value?.First(i);
                _layers[i] = new Layer { Weight = i == 0 ? 1f : _layers[i].Weight };
                if (first is not null)
                {
                    _layers[i].Current = Slot.Of(first);
                }
            }
        }
    }

    public int LayerCount => Math.Max(1, _layers.Length);

    /// <summary>The same number for the same name, in every run.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Hashes)
        {
            if (!Hashes.TryGetValue(name, out var hash))
            {
                // FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode.
                var h = 2166136261u;
                foreach (var ch in name)
                {
                    h = (h ^ ch) * 16777619u;
                }

                hash = (int)h;
                if (hash == 0)
                {
                    hash = 1;
                }

                Hashes[name] = hash;
            }

            return hash;
        }
    }

    protected internal override void Awake() => EnsureLayers(1);

    protected internal override void OnEnable()
    {
        if (!Registered.Contains(this))
        {
            Registered.Add(this);
        }
    }

    protected internal override void OnDisable() => Registered.Remove(this);

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>
    /// Poses the rig under this animator by the states it plays, after every Update of the frame, so a
    /// headless run poses characters as the window does and the drawing only shows the bones.
    /// </summary>
    protected internal override void LateUpdate()
    {
        Pose = RigPoses.Evaluate(this);
        if (!_bones.IsFound)
        {
            _bones.Find(Transform);
        }

        if (!_bones.IsEmpty)
        {
            _bones.Apply(Pose);
        }
    }

    /// <summary>Plays a state on a layer at once, from the given normalised time.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(state), layer, normalizedTime, state);

    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    /// <summary>Blends from what the layer plays now into the state over the given seconds.</summary>
    public void CrossFade(string state, float duration, int layer = 0)
    {
        if (!Resolve(StringToHash(state), layer, state, out var slot))
        {
            return;
        }

        ref var l = ref _layers[layer];
        if (!(duration > 0f))
        {
            l.Current = slot;
            l.Previous = default;
            l.FadeDuration = 0f;
            return;
        }

        l.Previous = l.Current;
        l.Current = slot;
        l.FadeDuration = duration;
        l.FadeTime = 0f;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer < 0)
        {
            return;
        }

        EnsureLayers(layer + 1);
        _layers[layer].Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].Weight : 0f;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int id, float value)
    {
        var i = _paramKeys.IndexOf(id);
        if (i < 0)
        {
            _paramKeys.Add(id);
            _paramValues.Add(value);
        }
        else
        {
            _paramValues[i] = value;
        }
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id)
    {
        var i = _paramKeys.IndexOf(id);
        return i < 0 ? 0f : _paramValues[i];
    }

    public AnimatorStateInfo GetCurrentState(int layer = 0) => Info(layer, previous: false);

    /// <summary>The state being faded out on a layer (empty name when none).</summary>
    public AnimatorStateInfo GetPreviousState(int layer = 0) => Info(layer, previous: true);

    /// <summary>0 at the start of a cross-fade, 1 once the current state has taken over.</summary>
    public float GetBlend(int layer = 0)
    {
        if (layer < 0 || layer >= _layers.Length)
        {
            return 1f;
        }

        var l = _layers[layer];
        return l.FadeDuration > 0f ? Math.Clamp(l.FadeTime / l.FadeDuration, 0f, 1f) : 1f;
    }

    public bool IsInTransition(int layer = 0) => GetBlend(layer) < 1f;

    /// <summary>Moves every layer forward by the given seconds of game time.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }

        for (var i = 0; i < _layers.Length; i++)
        {
            ref var l = ref _layers[i];
            l.Current.Time += seconds * RateOf(l.Current);
            if (l.FadeDuration > 0f)
            {
                l.Previous.Time += seconds * RateOf(l.Previous);
                l.FadeTime += seconds * MathF.Max(0f, Speed);
                if (l.FadeTime >= l.FadeDuration)
                {
                    l.FadeDuration = 0f;
                    l.Previous = default;
                }
            }
        }
    }

    private float RateOf(in Slot s)
    {
        var rate = Speed;
        if (s.SpeedParameter != 0)
        {
            rate *= GetFloat(s.SpeedParameter);
        }

        return MathF.Max(0f, rate);
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!Resolve(hash, layer, name, out var slot))
        {
            return;
        }

        slot.Time = float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) * slot.Length : 0f;
        ref var l = ref _layers[layer];
        l.Current = slot;
        l.Previous = default;
        l.FadeDuration = 0f;
    }

    private bool Resolve(int hash, int layer, string? name, out Slot slot)
    {
        slot = default;
        if (layer < 0)
        {
            Log.Warning("Animator on " + Name + ": layer " + layer.ToString(System.Globalization.CultureInfo.InvariantCulture) + " does not exist.");
            return false;
        }

        if (_controller is not null)
        {
            var state = _controller.Find(layer, hash);
            if (state is null)
            {
                Log.Warning("Animator on " + Name + ": no state " + (name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " on layer " + layer.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
                return false;
            }

            slot = Slot.Of(state);
        }
        else
        {
            var slotName = name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
            slot = new Slot { Name = slotName, Hash = hash, Length = 1f, Loop = true, Pose = RigPoses.KindOf(slotName) };
        }

        EnsureLayers(layer + 1);
        return true;
    }

    /// <summary>The pose kind and time of what a layer plays (or fades out), as <see cref="GetCurrentState"/> and <see cref="GetPreviousState"/> give them.</summary>
    internal void Playing(int layer, bool previous, out RigPoseKind pose, out float time)
    {
        if (layer < 0 || layer >= _layers.Length)
        {
            pose = RigPoseKind.None;
            time = 0f;
            return;
        }

        ref readonly var s = ref previous ? ref _layers[layer].Previous : ref _layers[layer].Current;
        pose = s.Pose;
        time = s.Time;
    }

    private AnimatorStateInfo Info(int layer, bool previous)
    {
        if (layer < 0 || layer >= _layers.Length)
        {
            return new AnimatorStateInfo(string.Empty, 0, 0f, 1f, true);
        }

        var s = previous ? _layers[layer].Previous : _layers[layer].Current;
        return new AnimatorStateInfo(s.Name ?? string.Empty, s.Hash, s.Time, s.Length > 0f ? s.Length : 1f, s.Loop);
    }

    private void EnsureLayers(int count)
    {
        if (_layers.Length >= count)
        {
            return;
        }

        var old = _layers.Length;
        Array.Resize(ref _layers, count);
        for (var i = old; i < count; i++)
        {
            _layers[i] = new Layer { Weight = i == 0 ? 1f : 0f };
        }
    }

    private struct Layer
    {
        public Slot Current;
        public Slot Previous;
        public float Weight;
        public float FadeTime;
        public float FadeDuration;
    }

    private struct Slot
    {
        public string? Name;
        public int Hash;
        public float Time;
        public float Length;
        public bool Loop;
        public int SpeedParameter;

        // The pose the state's name gives, found with the name.
        public RigPoseKind Pose;

        public static Slot Of(AnimatorState s) => new() { Name = s.Name, Hash = s.Hash, Length = s.Length, Loop = s.Loop, SpeedParameter = s.SpeedParameter, Pose = s.Pose };
    }
}
