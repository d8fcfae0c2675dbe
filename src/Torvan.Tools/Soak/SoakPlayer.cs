using System.Numerics;
using Torvan.Engine;
using Torvan.Game;
using Torvan.Packages.Movement;
using Torvan.Packages.TouchControls;

namespace Torvan.Tools.Soak;

/// <summary>
/// A random player for the soak, writing the input a host would write before each frame: taps, holds and drags
/// of the on-screen controls a finger could reach, keys and pad buttons (those the action map binds to something)
/// held for a moment or for seconds, which the map turns into controls as it does a player's, the
/// sticks, drags across the screen, pauses with the hands off, the window losing its focus or changing its size,
/// and frame times that are not always 1/60 s. Gestures overlap as a player's do; all of it is drawn from one
/// seeded stream, so a seed gives the same session again.
/// </summary>
public sealed class SoakPlayer
{
    // seconds of the session
    private const float MeanGap = 0.35f;            // between the starts of two gestures
    private const float ShortestHold = 0.03f;       // a key or button barely pressed
    private const float LongestKeyHold = 8f;        // a direction held down a long street
    private const float LongestPointerHold = 3f;
    private const float ShortestDrag = 0.2f, LongestDrag = 5f;
    private const float DragArrival = 0.3f;         // a finger reaches where it drags to within this
    private const float ShortestIdle = 0.3f, LongestIdle = 5f;
    private const float ShortestFocusLoss = 0.2f, LongestFocusLoss = 4f;
    private const float ShortestPace = 1f, LongestPace = 20f;  // a stretch of one frame pacing
    private const float HitchChance = 0.002f;       // per frame: one long frame, a stall of the machine
    private const float LongestHitch = 0.4f;
    private const int MostHolds = 4;                // keys and pad buttons held at once
    private const float WaitForPlay = 25f;          // a player in the mood to play waits this long for the controls to come back (a cutscene)
    private const float MenuTapping = 3f;           // how much more often a menu screen's buttons are tapped
    private const float ShortestPoking = 2f, LongestPoking = 20f;    // a stretch of trying everything
    private const float ShortestPlaying = 20f, LongestPlaying = 180f;  // a stretch of only playing
    private const float StickDragReach = 1.5f;      // how far past its rim a drag on a stick may go, in radii
    private const float ShortestGuide = 2f, LongestGuide = 20f;   // following the guide line on foot
    private const float GuideLookAhead = 2f;        // m: the corner of the line the hero is sent to is at least this far
    private const float FightRange = 40f;           // m: an enemy farther than this is not gone for
    private const float BlowReach = 1.5f;           // m: near enough for a fist to land
    private const float WalkUpTo = 4f;              // m: nearer than this the hero walks in rather than runs
    private const float BlowInterval = 0.4f;        // s between two blows

    private enum Gesture
    {
        TapControl, HoldControl, DragControl, TapKey, HoldKey, TapPad, HoldPad,
        MoveStick, LookStick, DragScreen, TapScreen, Hover, Idle, FocusLoss, Resize, FollowGuide, Fight,
    }

    // how often each gesture is chosen: mostly the controls on screen and the keys, now and then something odd
    private static readonly (Gesture Gesture, float Weight)[] Gestures =
    [
        (Gesture.TapControl, 30f), (Gesture.HoldControl, 6f), (Gesture.DragControl, 6f),
        (Gesture.TapKey, 10f), (Gesture.HoldKey, 18f), (Gesture.TapPad, 3f), (Gesture.HoldPad, 5f),
        (Gesture.MoveStick, 8f), (Gesture.LookStick, 5f), (Gesture.DragScreen, 4f), (Gesture.TapScreen, 3f),
        (Gesture.Hover, 3f), (Gesture.Idle, 5f), (Gesture.FocusLoss, 0.5f), (Gesture.Resize, 0.5f),
        (Gesture.FollowGuide, 12f), (Gesture.Fight, 8f),
    ];

    // 16:9 at several sizes, 4:3, 3:2 and 21:9
    private static readonly Vector2[] WindowSizes =
        [new(1280, 720), new(1920, 1080), new(1366, 768), new(1024, 768), new(900, 600), new(2560, 1080)];

    // gestures of a stretch of playing: the hero's controls, no menu button, no key that pauses or goes back
    private static readonly Gesture[] PlayingGestures =
    [
        Gesture.TapControl, Gesture.HoldControl, Gesture.DragControl, Gesture.TapKey, Gesture.HoldKey,
        Gesture.TapPad, Gesture.HoldPad, Gesture.MoveStick, Gesture.LookStick, Gesture.DragScreen, Gesture.FollowGuide, Gesture.Fight,
    ];

    private static readonly string[] LeavingControls = [Controls.Pause, Controls.Back, Controls.Submit];

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>();

    private static readonly float[] Paces = [1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f, 1f / 30f, 1f / 144f];

    private readonly Runtime _runtime;
    private readonly SoakControls _controls;
    private readonly GameRandom _random;
    // the keys and pad buttons bound to something, as the runtime's map stands (the soak may rebind them too)
    private (InputBinding Binding, float Weight)[] _keys = [];
    private (InputBinding Binding, float Weight)[] _padButtons = [];
    private (InputBinding Binding, float Weight)[] _playingKeys = [];
    private (InputBinding Binding, float Weight)[] _playingPadButtons = [];
    private int _mapVersion = -1;
    private readonly List<(InputBinding Binding, double Until)> _holds = new();
    private readonly HashSet<InputBinding> _held = new();
    private readonly List<UiElement> _sticks = new();
    private readonly List<UiElement> _candidates = new();

    private double _time;
    private double _nextGesture;
    private double _focusBack = -1;
    private Vector2 _move, _look;
    private double _moveUntil, _lookUntil;
    // going somewhere on purpose: along the guide line, or at the nearest enemy to fight it
    private Gesture _aim;
    private double _aimUntil, _nextBlow;
    private readonly string[] _blows = [Controls.Punch, Controls.Kick, Controls.HeavyPunch];
    private float _frameTime = 1f / 60f;
    private float _pace = 1f / 60f;
    private bool _jitter;
    private double _paceUntil;
    // a player pokes at everything for a while, then only plays for a while: long enough to get somewhere
    private bool _inPlayMood;
    private bool _playControlsShown;
    private double _playGoneAt = -1;
    private readonly HashSet<string> _scenesWithPlay = new(StringComparer.Ordinal);
    private bool _playing;
    private double _moodUntil;

    // a pointer press: down at _from when it began, at _to by _arrive, let go at _release
    private bool _pointerDown;
    private bool _pointerTurnsCamera;
    private Vector2 _from, _to, _lastPointer;
    private double _pressed, _arrive, _release;

    public SoakPlayer(Runtime runtime, int seed, SoakControls controls)
    {
        _runtime = runtime;
        _controls = controls;
        // a stream of its own: the game's draws must not follow the player's
        _random = new GameRandom(unchecked(seed * -1640531527 + 0x50A4));
    }

    // the keys and buttons that hold a control, from the map as it stands now; those that pause or leave kept apart
    private void ReadBindings()
    {
        ActionMap map = _runtime.Actions;
        if (map.Version == _mapVersion) return;
        _mapVersion = map.Version;
        _keys = Enum.GetValues<Key>().Where(k => ControlsOf(map, InputBinding.Of(k)).Any()).Select(k => (InputBinding.Of(k), KeyWeight(k))).ToArray();
        _padButtons = Enum.GetValues<PadButton>().Where(p => ControlsOf(map, InputBinding.Of(p)).Any()).Select(p => (InputBinding.Of(p), 1f)).ToArray();
        _playingKeys = _keys.Where(k => !ControlsOf(map, k.Binding).Intersect(LeavingControls).Any()).ToArray();
        _playingPadButtons = _padButtons.Where(p => !ControlsOf(map, p.Binding).Intersect(LeavingControls).Any()).ToArray();
    }

    private static IEnumerable<string> ControlsOf(ActionMap map, InputBinding binding) =>
        map.Actions.Where(a => Enumerable.Range(0, ActionMap.SlotsPerDevice).Any(s => map.Get(a.Name, binding.Device, s) == binding)).Select(a => a.Name);

    // the streets are long: the directions, forward most, come up more often than the rest
    private static float KeyWeight(Key key) => key switch
    {
        Key.W or Key.Up => 4f,
        Key.A or Key.S or Key.D or Key.Left or Key.Right or Key.Down => 2f,
        Key.F11 => 0.2f,
        _ => 1f,
    };

    /// <summary>Session time: the sum of the frame times handed out so far, in seconds.</summary>
    public double Time => _time;

    /// <summary>The length of the next frame in seconds; the player's clock moves on by it.</summary>
    public float NextFrameTime()
    {
        if (_time >= _paceUntil)
        {
            _pace = Paces[_random.Range(0, Paces.Length)];
            _jitter = _random.Value() < 0.15f;
            _paceUntil = _time + LogUniform(ShortestPace, LongestPace);
        }
        _frameTime = _jitter ? _pace * _random.Range(0.5f, 1.6f) : _pace;
        if (_random.Value() < HitchChance) _frameTime = _random.Range(GameClock.MaxFrameTime * 0.5f, LongestHitch);
        _time += _frameTime;
        return _frameTime;
    }

    /// <summary>Writes the input of the frame about to run into the runtime, as a host writes its devices.</summary>
    public void Write()
    {
        InputState input = _runtime.Input;
        if (_focusBack >= 0)
        {
            if (_time < _focusBack)
            {
                WriteHeld(input);
                return;
            }
            _focusBack = -1;
            _runtime.Platform.NotifyPaused(false);
        }
        _holds.RemoveAll(h => h.Until <= _time);
        ReadBindings();
        if (_time >= _moodUntil)
        {
            _inPlayMood = !_inPlayMood;
            _moodUntil = _time + (_inPlayMood ? LogUniform(ShortestPlaying, LongestPlaying) : LogUniform(ShortestPoking, LongestPoking));
        }
        // only where there is something to play: on a menu screen a player has nothing else to do than poke
        _playControlsShown = HasPlayControls();
        _playing = _inPlayMood && _playControlsShown;
        string scene = _runtime.Scenes.Current ?? "";
        if (_playControlsShown)
        {
            _scenesWithPlay.Add(scene);
            _playGoneAt = -1;
        }
        else if (_playGoneAt < 0) _playGoneAt = _time;
        // where the hero's controls have been before and are gone now (a cutscene, a panel): hands off for a while
        bool waiting = _inPlayMood && !_playControlsShown && _scenesWithPlay.Contains(scene) && _time - _playGoneAt < WaitForPlay;
        while (_time >= _nextGesture && _focusBack < 0 && !waiting)
        {
            _nextGesture = _time + -MathF.Log(1f - _random.Value()) * MeanGap;
            Begin(Pick(), input);
        }
        WriteHeld(input);
        input.Move = _time < _moveUntil ? _move : Vector2.Zero;
        if (_time < _aimUntil && _playing && (_aim == Gesture.Fight ? FightStick(input) : GuideStick()) is { } aimed) input.Move = aimed;
        input.Look = _time < _lookUntil ? _look : Vector2.Zero;
        WritePointer(input);
    }

    #region Gestures

    private Gesture Pick()
    {
        float total = 0f;
        foreach (var (g, w) in Gestures) total += Weight(g, w);
        float x = _random.Range(0f, total);
        foreach (var (g, w) in Gestures)
        {
            float weight = Weight(g, w);
            if (x < weight) return g;
            x -= weight;
        }
        return Gesture.Idle;
    }

    // a screen of menu buttons only is mostly tapped: its keys do little more than move the focus
    private float Weight(Gesture g, float weight) =>
        _playing ? (Array.IndexOf(PlayingGestures, g) >= 0 ? weight : 0f)
        : g == Gesture.FollowGuide ? 0f
        : g == Gesture.TapControl && !_playControlsShown ? weight * MenuTapping
        : weight;

    private void Begin(Gesture gesture, InputState input)
    {
        IReadOnlyList<UiElement> reachable = Candidates();
        var keys = _playing ? _playingKeys : _keys;
        var padButtons = _playing ? _playingPadButtons : _padButtons;
        switch (gesture)
        {
            case Gesture.TapControl when reachable.Count > 0 && !_pointerDown:
                input.TapPointer(SoakControls.Centre(_runtime, reachable[_random.Range(0, reachable.Count)]));
                break;
            case Gesture.HoldControl when reachable.Count > 0 && !_pointerDown:
                {
                    Vector2 at = SoakControls.Centre(_runtime, reachable[_random.Range(0, reachable.Count)]);
                    Press(at, at, 0f, LogUniform(ShortestHold, LongestPointerHold), turnsCamera: false);
                    break;
                }
            case Gesture.DragControl when !_pointerDown && Sticks(reachable) is { Count: > 0 } sticks:
                {
                    UiElement stick = sticks[_random.Range(0, sticks.Count)];
                    UiRect rect = UiLayout.ScreenRect(stick, input.ScreenSize);
                    float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
                    Vector2 reach = Direction() * radius * _random.Range(0f, StickDragReach);
                    Press(rect.Center, rect.Center + reach, DragArrival, LogUniform(ShortestDrag, LongestDrag), turnsCamera: false);
                    break;
                }
            case Gesture.TapKey when keys.Length > 0:
                input.TapKey(Choose(keys).Key);
                break;
            case Gesture.HoldKey when _holds.Count < MostHolds && keys.Length > 0:
                _holds.Add((Choose(keys), _time + LogUniform(ShortestHold, LongestKeyHold)));
                break;
            case Gesture.TapPad when padButtons.Length > 0:
                input.TapPad(Choose(padButtons).Button);
                break;
            case Gesture.HoldPad when _holds.Count < MostHolds && padButtons.Length > 0:
                _holds.Add((Choose(padButtons), _time + LogUniform(ShortestHold, LongestKeyHold)));
                break;
            case Gesture.MoveStick:
                // a pad's stick reads nothing inside its dead zone, and now and then it is pushed all the way
                _move = Direction() * (_random.Value() < 0.5f ? 1f : _random.Range(Controls.StickDeadZone, 1f));
                _moveUntil = _time + LogUniform(ShortestDrag, LongestKeyHold);
                break;
            case Gesture.LookStick:
                _look = Direction() * _random.Range(Controls.StickDeadZone, 1f) * Controls.StickLookSpeed;
                _lookUntil = _time + LogUniform(ShortestDrag, LongestPointerHold);
                break;
            case Gesture.DragScreen when !_pointerDown:
                Press(Anywhere(input), Anywhere(input), LogUniform(ShortestDrag, LongestDrag), LogUniform(ShortestDrag, LongestDrag), turnsCamera: true);
                break;
            case Gesture.TapScreen when !_pointerDown:
                input.TapPointer(Anywhere(input));
                break;
            case Gesture.Hover when reachable.Count > 0 && !_pointerDown:
                input.PointerPosition = SoakControls.Centre(_runtime, reachable[_random.Range(0, reachable.Count)]);
                break;
            case Gesture.Idle:
                // hands off for a while: whatever is held stays held half the time
                if (_random.Value() < 0.5f) LetGo(input);
                _nextGesture = _time + LogUniform(ShortestIdle, LongestIdle);
                break;
            case Gesture.FocusLoss:
                LetGo(input);
                _focusBack = _time + LogUniform(ShortestFocusLoss, LongestFocusLoss);
                _runtime.Platform.NotifyPaused(true);
                break;
            case Gesture.FollowGuide or Gesture.Fight:
                _aim = gesture;
                _aimUntil = _time + LogUniform(ShortestGuide, LongestGuide);
                break;
            case Gesture.Resize:
                input.ScreenSize = WindowSizes[_random.Range(0, WindowSizes.Length)];
                break;
        }
    }

    // the stick pushed along the guide line, as a player follows it on the screen (straight at the marker where the
    // line finds no way); null without a hero on foot or a marker to reach
    private Vector2? GuideStick()
    {
        if (ThirdPersonController.Instance is not { IsActiveAndEnabled: true, ViewCamera: { } camera, ActiveBody: { } hero } controller
            || !ReferenceEquals(controller.SceneObject.Runtime, _runtime)) return null;
        if (_runtime.FindActive<PathUtils>() is not { destination: { } marker } line) return null;
        Vector3 at = hero.Transform.Position;
        Vector3 aim = marker.Position;
        foreach (Vector3 corner in line.path.Corners)
        {
            if (Flat(corner - at).Length() < GuideLookAhead) continue;
            aim = corner;
            break;
        }
        return StickToward(aim - at, camera, 1f);
    }

    // the stick at the nearest enemy standing, and blows on their keys once it is within reach
    private Vector2? FightStick(InputState input)
    {
        if (ThirdPersonController.Instance is not { IsActiveAndEnabled: true, ViewCamera: { } camera, ActiveBody: { } hero } controller
            || !ReferenceEquals(controller.SceneObject.Runtime, _runtime)) return null;
        Vector3 at = hero.Transform.Position;
        Vector3? nearest = null;
        float best = FightRange;
        foreach (EnemyHealth enemy in _runtime.FindAllActive<EnemyHealth>())
        {
            if (enemy.health <= 0f) continue;
            float d = Flat(enemy.Transform.Position - at).Length();
            if (d >= best) continue;
            best = d;
            nearest = enemy.Transform.Position;
        }
        if (nearest is not { } target) return null;
        if (best > BlowReach) return StickToward(target - at, camera, best > WalkUpTo ? 1f : 0.4f);
        if (_time >= _nextBlow)
        {
            // the blow's key as the map has it now; a blow left without one is not struck
            if (_runtime.Actions.First(_blows[_random.Range(0, _blows.Length)], InputDevice.Keyboard) is { } key) input.TapKey(key.Key);
            _nextBlow = _time + BlowInterval;
        }
        // a nudge keeps the hero facing the enemy while it swings
        return StickToward(target - at, camera, 0.1f);
    }

    // the stick that sends the hero along a world direction: forward is where the camera looks
    private static Vector2? StickToward(Vector3 direction, Transform camera, float amount)
    {
        Vector3 way = Flat(direction);
        Vector3 forward = Flat(camera.Forward);
        if (way.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f) return null;
        way = Vector3.Normalize(way);
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        return new Vector2(Vector3.Dot(way, right), Vector3.Dot(way, forward)) * amount;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private bool HasPlayControls()
    {
        foreach (UiElement e in _controls.Reachable)
            if (e is not Button) return true;
        return false;
    }

    // while playing, the controls of the play itself: not the menu buttons (pause, home, the panels)
    private IReadOnlyList<UiElement> Candidates()
    {
        if (!_playing) return _controls.Reachable;
        _candidates.Clear();
        foreach (UiElement e in _controls.Reachable)
            if (e is not Button) _candidates.Add(e);
        return _candidates;
    }

    private List<UiElement> Sticks(IReadOnlyList<UiElement> reachable)
    {
        _sticks.Clear();
        foreach (UiElement e in reachable)
            if (e is Joystick or SteeringWheel) _sticks.Add(e);
        return _sticks;
    }

    private void Press(Vector2 from, Vector2 to, float moveFor, float holdFor, bool turnsCamera)
    {
        _pointerDown = true;
        _pointerTurnsCamera = turnsCamera;
        _from = from;
        _to = to;
        _lastPointer = from;
        _pressed = _time;
        _arrive = _time + Math.Min(moveFor, holdFor);
        _release = _time + holdFor;
    }

    private void LetGo(InputState input)
    {
        _holds.Clear();
        _moveUntil = _lookUntil = 0;
        if (_pointerDown) _release = _time;
        WritePointer(input);
    }

    #endregion

    #region Writing the devices

    private void WriteHeld(InputState input)
    {
        _held.Clear();
        if (_focusBack < 0)
            foreach (var (binding, _) in _holds) _held.Add(binding);
        foreach (Key k in AllKeys) input.SetKeyHeld(k, _held.Contains(InputBinding.Of(k)));
        foreach (PadButton b in AllButtons) input.SetPadHeld(b, _held.Contains(InputBinding.Of(b)));
        if (_focusBack >= 0)
        {
            input.Move = input.Look = Vector2.Zero;
            input.PointerHeld = false;
        }
    }

    private void WritePointer(InputState input)
    {
        if (!_pointerDown) return;
        if (_time >= _release)
        {
            _pointerDown = false;
            input.PointerHeld = false;
            input.PointerPosition = _to;
            return;
        }
        float along = _arrive > _pressed ? (float)Math.Clamp((_time - _pressed) / (_arrive - _pressed), 0, 1) : 1f;
        Vector2 at = Vector2.Lerp(_from, _to, along);
        input.PointerHeld = true;
        input.PointerPosition = at;
        // a drag that began off the controls turns the camera as the mouse does, by the pixels it moved
        if (_pointerTurnsCamera && _runtime.Ui.PointerCapture is null)
        {
            Vector2 delta = at - _lastPointer;
            input.Look += new Vector2(delta.X, -delta.Y) * Controls.MouseLookPerPixel / MathF.Max(_frameTime, 1e-3f);
        }
        _lastPointer = at;
    }

    #endregion

    #region Draws

    private InputBinding Choose((InputBinding Binding, float Weight)[] from)
    {
        float total = 0f;
        foreach (var (_, w) in from) total += w;
        float x = _random.Range(0f, total);
        foreach (var (binding, w) in from)
        {
            if (x < w) return binding;
            x -= w;
        }
        return from[^1].Binding;
    }

    private Vector2 Direction()
    {
        float angle = _random.Range(0f, MathF.Tau);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    private Vector2 Anywhere(InputState input) =>
        new(_random.Range(0f, input.ScreenSize.X), _random.Range(0f, input.ScreenSize.Y));

    private float LogUniform(float shortest, float longest) =>
        MathF.Exp(_random.Range(MathF.Log(shortest), MathF.Log(longest)));

    #endregion
}
