using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// Plays named states made of keyframe tracks on the object and its children: position, scale, rotation, alpha
/// and picture ("giftBoxIdle" looping gently, "giftBoxOpen" once). <see cref="Play"/> switches state at once;
/// a state that does not loop holds its last frame and then goes to its <see cref="State.Next"/> state, if any.
/// </summary>
public sealed class Animator : UIBehaviour
{
    private Dictionary<string, State> states = new(StringComparer.Ordinal);
    private State? current;
    private float time;
    private bool finished;
    private readonly UIEvent<string> onStateFinished = new();

    /// <summary>What a track animates.</summary>
    public enum Property
    {
        /// <summary>Anchored x of a rect transform, local x otherwise.</summary>
        PositionX,
        PositionY,
        ScaleX,
        ScaleY,

        /// <summary>Both scales together.</summary>
        Scale,

        /// <summary>Local rotation in degrees.</summary>
        Rotation,

        /// <summary>A canvas group's alpha, else the graphic's, else a sprite renderer's.</summary>
        Alpha,

        /// <summary>The picture of an image or sprite renderer (keys hold until the next one).</summary>
        Sprite,
    }

    /// <summary>A keyframe track of one property of the object at <see cref="Path"/> ("" for the animator's own).</summary>
    public sealed class Track
    {
        internal Track(string path, Property property)
        {
            Path = path;
            Property = property;
        }

        public string Path { get; }
        public Property Property { get; }

        /// <summary>Times and values, in time order; values between keys are interpolated linearly.</summary>
        public List<(float Time, float Value)> Keys { get; } = new();

        /// <summary>Times and pictures for a <see cref="Property.Sprite"/> track.</summary>
        public List<(float Time, Sprite? Sprite)> SpriteKeys { get; } = new();

        internal float Length => MathF.Max(Keys.Count > 0 ? Keys[^1].Time : 0, SpriteKeys.Count > 0 ? SpriteKeys[^1].Time : 0);

        internal float Sample(float t)
        {
            if (Keys.Count == 0) return 0;
            if (t <= Keys[0].Time) return Keys[0].Value;
            for (var i = 1; i < Keys.Count; i++)
            {
                if (t > Keys[i].Time) continue;
                var (t0, v0) = Keys[i - 1];
                var (t1, v1) = Keys[i];
                return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
            return Keys[^1].Value;
        }

        internal Sprite? SampleSprite(float t)
        {
            Sprite? shown = null;
            foreach (var (at, sprite) in SpriteKeys)
            {
                if (at > t) break;
                shown = sprite;
            }
            return shown ?? (SpriteKeys.Count > 0 ? SpriteKeys[0].Sprite : null);
        }
    }

    /// <summary>A named state: its tracks, whether it loops, and the state that follows when it ends.</summary>
    public sealed class State
    {
        internal State(string name, bool loop)
        {
            Name = name;
            Loop = loop;
        }

        public string Name { get; }
        public bool Loop { get; set; }
        public float Speed { get; set; } = 1f;

        /// <summary>The state played after this one ends (not for a looping state); null to hold the last frame.</summary>
        public string? Next { get; set; }

        public List<Track> Tracks { get; } = new();

        /// <summary>The time of the last key of any track, in seconds.</summary>
        public float Length => Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Length);

        /// <summary>Adds a track with (time, value) keys and returns the state, to chain.</summary>
        public State Animate(string path, Property property, params (float Time, float Value)[] keys)
        {
            var track = new Track(path, property);
            track.Keys.AddRange(keys.OrderBy(k => k.Time));
            Tracks.Add(track);
            return this;
        }

        /// <summary>Adds a picture track with (time, picture) keys.</summary>
        public State AnimateSprite(string path, params (float Time, Sprite? Sprite)[] keys)
        {
            var track = new Track(path, Property.Sprite);
            track.SpriteKeys.AddRange(keys.OrderBy(k => k.Time));
            Tracks.Add(track);
            return this;
        }
    }

    /// <summary>Playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time (menus that play while the game's time scale is 0).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Runs with a state's name when it reaches its end (once per pass for a looping state).</summary>
    public UIEvent<string> OnStateFinished => onStateFinished;

    /// <summary>The state playing, or the last asked for; null before any.</summary>
    public string? CurrentStateName { get; private set; }

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => time;

    /// <summary>Fraction of the current state's length played (beyond 1 for a looping state's later passes).</summary>
    public float NormalizedTime => current == null || current.Length <= 0 ? 1 : time / current.Length;

    /// <summary>True while a state runs (a looping one always; a single pass until its end).</summary>
    public bool IsPlaying => current != null && !finished;

    /// <summary>Adds (or replaces) a state.</summary>
    public State AddState(string name, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new State(name, loop);
        states[name] = state;
        return state;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    public State? GetState(string name) => states.GetValueOrDefault(name);

    /// <summary>
    /// Starts a state from <paramref name="normalizedTime"/> and shows its first frame at once. An unknown name stops
    /// the animation where it is (a scene may name a state it has no motion for, such as "none").
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        CurrentStateName = stateName;
        if (!states.TryGetValue(stateName, out var state))
        {
            current = null;
            finished = true;
            return;
        }
        current = state;
        finished = false;
        time = MathF.Max(0, normalizedTime) * state.Length;
        Apply();
    }

    /// <summary>An animator works on any object: it adds no rect transform.</summary>
    protected internal override void Awake() { }

    /// <summary>A clone plays the same states but keeps its own list of them.</summary>
    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> map)
    {
        base.OnCloned(original, map);
        states = new Dictionary<string, State>(states, StringComparer.Ordinal);
    }

    protected internal override void Update()
    {
        if (current == null || finished) return;
        var dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed * current.Speed;
        time += dt;
        var length = current.Length;
        if (time >= length)
        {
            if (current.Loop && length > 0)
            {
                time %= length;
                Apply();
                onStateFinished.Invoke(current.Name);
                return;
            }
            time = length;
            Apply();
            finished = true;
            var ended = current;
            onStateFinished.Invoke(ended.Name);
            if (ended.Next != null && current == ended && states.ContainsKey(ended.Next)) Play(ended.Next);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        if (current == null) return;
        foreach (var track in current.Tracks)
        {
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target == null || target.IsDestroyed) continue;
            ApplyTrack(track, target);
        }
    }

    private void ApplyTrack(Track track, Transform target)
    {
        if (track.Property == Property.Sprite)
        {
            var sprite = track.SampleSprite(time);
            if (target.GetComponent<Image>() is { } image) image.Sprite = sprite;
            else if (target.GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
            return;
        }
        if (track.Keys.Count == 0) return;
        var v = track.Sample(time);
        var rect = target as RectTransform;
        switch (track.Property)
        {
            case Property.PositionX:
                if (rect != null) rect.AnchoredPosition = rect.AnchoredPosition with { X = v };
                else target.LocalPosition = target.LocalPosition with { X = v };
                break;
            case Property.PositionY:
                if (rect != null) rect.AnchoredPosition = rect.AnchoredPosition with { Y = v };
                else target.LocalPosition = target.LocalPosition with { Y = v };
                break;
            case Property.ScaleX:
                target.LocalScale = target.LocalScale with { X = v };
                break;
            case Property.ScaleY:
                target.LocalScale = target.LocalScale with { Y = v };
                break;
            case Property.Scale:
                target.LocalScale = new Vector3(v, v, target.LocalScale.Z);
                break;
            case Property.Rotation:
                target.LocalRotation = v;
                break;
            case Property.Alpha:
                if (target.GetComponent<CanvasGroup>() is { } group) group.Alpha = v;
                else if (target.GetComponent<Graphic>() is { } graphic) graphic.Alpha = v;
                else if (target.GetComponent<SpriteRenderer>() is { } sr) sr.Color = sr.Color.WithAlpha(v);
                break;
        }
    }
}
