using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tideworks.Desktop.Audio;
using Tideworks.Desktop.Bot;
using Tideworks.Desktop.Cli;
using Tideworks.Desktop.Hosting;
using Tideworks.Desktop.Input;
using Tideworks.Desktop.Render;
using Tideworks.Engine;
using Tideworks.Game;
using Tideworks.Game.Bot;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tideworks.Desktop.App;

/// <summary>
/// The windowed game: opens the window, feeds the devices to the engine, steps the scene, draws it,
/// and owns the desktop's own keys (ESC pause menu, F11 / Alt+Enter fullscreen, F3 frame rate, M sound on/off).
/// While the pause menu is open the scene keeps being stepped at time scale 0 with the pointer going
/// to its UI (the scene's pause panel and level carousel); an unfocused window only stops stepping.
/// A screenshot run steps a fixed 1/60 s per frame, draws the asked number of frames, saves a PNG and
/// prints its frame figures (<see cref="FrameFigures"/>). With --skip the run first plays the given
/// game time unseen, as a headless run does (the bot included), and is drawn from there; its physics
/// steps in the repeatable order, so the same command shows the same moment.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    public const string Title = "Tideworks";

    private readonly LaunchOptions _options;
    private readonly GameSession _session;
    private readonly IPreferences _prefs;
    private readonly string? _contentRoot;
    private readonly DesktopInput _input = new();
    private readonly KeyPresses _presses = new();
    private readonly StopRequest _stop;
    private readonly HapticsPlayer _haptics;
    private readonly FrameGather _gather = new();
    private readonly PauseControl _pause = new();
    private readonly Action<Scene> _drawScene;
    private readonly Func<Vector2, bool> _overUi;
    private AudioControl? _audio;
    private string _audioNote = "";
    private float _audioNoteLeft;
    private WorldRenderer? _world;
    private HudRenderer? _hud;
    private StartNotice _notice = StartNotice.None;
    private ViewCamera _view;
    private FpsCounter? _fpsCounter;
    private bool _drewThisFrame, _quit, _showFps, _windowOpen;
    private int _width, _height, _frame;
    private (int W, int H) _pendingSize;
    private float _sizeStableFor;
    private string _fpsText = "";
    private int _fpsShown = -1;

    // The probe of a screenshot run: where the tagged object showed on the first and last frame.
    private Vector3? _probeFirstWorld;
    private ViewCamera _probeFirstView;
    private Vector2 _probeFirstScreen;

    // The scripted player of a --bot run: it drives the on-screen joystick in place of the pointer.
    private readonly RouteBot? _bot;
    private readonly BotJoystick _botJoystick = new();
    private BotStatus _botReported = BotStatus.Running;

    // A screenshot run's frame figures; the frames of a --skip are stepped and not drawn.
    private FrameFigures? _figures;
    private readonly System.Diagnostics.Stopwatch _frameClock = new();
    private bool _unseen;

    public DesktopApp(LaunchOptions options, GameSession session, IPreferences prefs, string? contentRoot, StopRequest? stop = null, RouteBot? bot = null)
    {
        _bot = bot;
        _stop = stop ?? new StopRequest();
        _options = options;
        _session = session;
        _prefs = prefs;
        _contentRoot = contentRoot;
        _haptics = new HapticsPlayer(() => _windowOpen && RaylibDevices.HasGamepad,
            (l, r, s) => SetGamepadVibration(RaylibDevices.Gamepad, l, r, s));
        _drawScene = DrawScene;
        _overUi = p => _session.Scene is { } sc && UIRaycast.IsPointerOverUI(sc, p);
        _input.IsOverUi = _overUi;
        _input.Override = options.Drive;
    }

    private bool ScreenshotRun => _options.Screenshot is not null;

    /// <summary>A replay in the window: the recording, not the devices, drives the game; the window closes at its end.</summary>
    public ReplayDriver? Replay { get; init; }

    /// <summary>Live reload (--watch): asked once a frame whether changed content files restart the level.</summary>
    public LiveReload? Reload { get; init; }

    public int Run()
    {
        var settings = WindowSettings.Resolve(WindowSettings.Load(_prefs), _options.Width, _options.Height, _options.Fullscreen);
        // raylib cannot recover from a failed window start (it crashes): the display is tried first.
        using (DisplayCheck.Ensure())
        {
            RaylibLog.Install(_session.Services.Log);
            // raylib would block inside its event wait while the window is minimised, where a signal could
            // not reach the loop; the loop idles there itself instead (see Idle).
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.AlwaysRunWindow;
            if (!ScreenshotRun) flags |= ConfigFlags.VSyncHint;
            SetConfigFlags(flags);
            InitWindow(settings.Width, settings.Height, Title);
        }
        if (!IsWindowReady()) throw new KnownFaultException("could not open a window: no display (set DISPLAY, or run under xvfb-run), or no OpenGL 3.3");
        _windowOpen = true;
        SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        SetExitKey(KeyboardKey.Null);
        if (!ScreenshotRun) SetTargetFPS(Math.Max(GetMonitorRefreshRate(GetCurrentMonitor()), 60));
        if (settings.Fullscreen && !ScreenshotRun) ToggleBorderlessWindowed();

        _world = new WorldRenderer();
        _hud = new HudRenderer(_contentRoot);
        _notice = StartNotice.ForStore(_prefs);

        var services = _session.Services;
        if (Replay is null) services.Input = _input;
        services.Haptics.Player = _haptics.Play;
        _audio = new AudioControl(_prefs, _options.Mute, () => RaylibCueOutput.Open(services.Log));
        _audio.Attach(services.Sounds);
        _pause.Sounds = services.Sounds;
        // A plain window run steps physics on Jitter2's workers when enough bodies are awake; bot, replay
        // and recorded runs keep to one thread, as headless runs do, so that they repeat bit for bit.
        bool physicsThreads = _bot is null && Replay is null && _options.Record is null;
        _session.Manager.SceneLoaded += s =>
        {
            s.Draw = _drawScene;
            if (physicsThreads) s.Physics.Threading = PhysicsThreading.Auto;
            _fpsCounter = s.FindFirst<FpsCounter>();
            _fpsShown = -1;
        };
        // A --skip run steps physics in the repeatable order, so the same command shows the same moment.
        if (_options.Skip > 0f && Replay is null) _session.StepPhysicsOnOneThread();
        if (Replay is null) _session.Load(_options.Level);

        _width = GetScreenWidth();
        _height = GetScreenHeight();
        _pendingSize = (_width, _height);
        if (_options.Skip > 0f && Replay is null) SkipUnseen();
        if (ScreenshotRun) _figures = new FrameFigures(_options.Frames);

        // Quit from the menu, the window's close button, SIGINT and SIGTERM all end here.
        while (!_quit && !WindowShouldClose() && !_stop.Requested)
        {
            if (!ScreenshotRun && IsWindowMinimized()) Idle();
            else Frame();
        }

        SaveWindowSettings(force: true);
        if (_figures is { Count: > 0 } figures && _session.Scene is { } last)
            Console.WriteLine(figures.Line(_width, _height, _options.Skip, CountPieces(last), last.ObjectCount, BotWatch.AwakeBodies(last)));
        return _stop.ExitCode;
    }

    /// <summary>Plays the first --skip seconds of game time unseen, as fast as they go: the bot plays them as in a headless run.</summary>
    private void SkipUnseen()
    {
        var services = _session.Services;
        services.ScreenWidth = _width;
        services.ScreenHeight = _height;
        _unseen = true;
        try
        {
            if (_bot is not null) BotRun.Run(_session, _input, _bot, _options.Skip, _stop);
            else HeadlessRun.Run(_session, _options.Skip, _stop);
        }
        finally { _unseen = false; }
    }

    private static int CountPieces(Scene scene)
    {
        int n = 0;
        foreach (var r in scene.FindAll<Resource>()) if (r.IsAlive()) n++;
        return n;
    }

    /// <summary>A minimised window: nothing to step or draw; events are polled ten times a second.</summary>
    private void Idle()
    {
        _input.Release();
        PollInputEvents();
        WaitTime(0.1);
    }

    private void Frame()
    {
        _frameClock.Restart();
        float dt = ScreenshotRun ? 1f / 60f : MathF.Min(GetFrameTime(), 0.1f);
        _width = GetScreenWidth();
        _height = GetScreenHeight();
        var services = _session.Services;
        services.ScreenWidth = _width;
        services.ScreenHeight = _height;

        RaylibDevices.ReadPresses(_presses);
        if (_options.PauseMenu) ScriptedMenuKey();
        var devices = RaylibDevices.Read(_input, _presses);
        if (_bot is not null && !_pause.IsOpen) DriveBot(ref devices, dt);
        if (_options.PauseMenu && !_pause.IsOpen && _frame == Math.Max(0, _options.Frames - LaunchOptions.PauseMenuLeadFrames))
            _pause.Open(_session.Scene);
        HandleDesktopKeys(devices);
        bool focused = ScreenshotRun || IsWindowFocused();
        bool menu = _pause.IsOpen;
        if (!focused) _input.Release();
        // A click on Resume closes the menu in this frame; that press stays the menu's.
        else if (menu || _pause.PressTaken) _input.FeedMenu(devices, _pause.PressTaken);
        else _input.Feed(devices);
        _haptics.Advance(dt);
        _audioNoteLeft = MathF.Max(0f, _audioNoteLeft - MathF.Min(GetFrameTime(), 0.1f));
        _notice.Advance(dt);

        Reload?.Poll();
        BeginDrawing();
        _drewThisFrame = false;
        if (Replay is not null) ReplayFrames(menu);
        else if (menu || focused) _session.Step(dt);
        _pause.AfterStep(_session.Scene);
        if (!_drewThisFrame && _session.Scene is { } scene) DrawScene(scene);
        DrawOverlays(_pause.IsOpen || !focused, focused);
        _frame++;
        if (ScreenshotRun && _frame >= _options.Frames)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(_options.Screenshot!);
            _quit = true;
        }
        EndDrawing();
        TrackWindowSize(dt);
        // The last frame of a screenshot run also saves the PNG; it is left out.
        if (!_quit) _figures?.Add(_frameClock.Elapsed.TotalMilliseconds, _world!.Stats.DrawCalls, _world.Stats.Instances);
    }

    /// <summary>The bot decides from the scene and plays its stick on the on-screen joystick, as a finger would.</summary>
    private void DriveBot(ref DeviceFrame devices, float dt)
    {
        _bot!.Update(_session.Scene, dt);
        _botJoystick.Drive(ref devices, _bot.Stick, _input.Joystick);
        if (_bot.Status == _botReported) return;
        _botReported = _bot.Status;
        Console.WriteLine(_bot.Status == BotStatus.Finished
            ? string.Create(CultureInfo.InvariantCulture, $"bot: finished at {_bot.FinishTime:0.00} s game time (the boat left; the level reloaded with frompasslevel = 1)")
            : $"bot: stuck: {_bot.Failure}");
    }

    private void DrawBotStatus()
    {
        float s = UiLayout.Scale(_width, _height);
        string text = _bot!.Status switch
        {
            BotStatus.Finished => string.Create(CultureInfo.InvariantCulture, $"Bot: level passed at {_bot.FinishTime:0} s"),
            BotStatus.Failed => $"Bot stuck: {_bot.Failure}",
            _ => $"Bot: step {Math.Min(_bot.StepIndex + 1, _bot.Route.Steps.Count)}/{_bot.Route.Steps.Count}: {_bot.Doing}",
        };
        float px = 18 * MathF.Max(s, 0.8f);
        var fonts = _hud!.Fonts;
        var size = fonts.Measure(text, px);
        float x = 12 * s, y = _height - size.Y - 12 * s;
        DrawRectangle((int)(x - 6 * s), (int)(y - 4 * s), (int)(size.X + 12 * s), (int)(size.Y + 8 * s), new RColor(0, 0, 0, 130));
        fonts.Draw(text, new Vector2(x, y), px, new RColor(255, 235, 170, 255));
    }

    /// <summary>
    /// Steps the recording's frames that fall due by real time, so a replay shows at the recorded speed
    /// whatever the display's rate; the pause menu holds it. The window closes after the last frame.
    /// </summary>
    private void ReplayFrames(bool menu)
    {
        if (menu) return;
        _replayClock += MathF.Min(GetFrameTime(), 0.25f);
        for (int n = 0; n < 16 && Replay!.Seconds <= _replayClock; n++)
        {
            if (Replay.StepFrame()) continue;
            _quit = true;
            return;
        }
    }

    private double _replayClock;

    private void HandleDesktopKeys(in DeviceFrame devices)
    {
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt)
                   || _presses[KeyboardKey.LeftAlt] || _presses[KeyboardKey.RightAlt];
        var frame = DesktopKeys.Read(_presses, alt);
        if (frame.ToggleFullscreen && !ScreenshotRun)
        {
            ToggleBorderlessWindowed();
            SaveWindowSettings(force: true);
        }
        if (frame.ToggleFrameRate) _showFps = !_showFps;
        if (frame.ToggleSound) ToggleSound();

        var keys = frame.Menu;
        keys.Pointer = devices.Pointer;
        keys.PointerPressed = devices.PointerPressed;
        switch (_pause.Frame(keys, _session.Scene, _width, _height))
        {
            // A replay plays the recording's own restarts only.
            case MenuChoice.Restart: if (Replay is null) _session.Restart(); break;
            case MenuChoice.Quit: _quit = true; break;
        }
    }

    /// <summary>
    /// A scripted pause-menu run taps its next key in each frame after the menu opened, as a press that
    /// only raylib's key queue saw (down and up again between two frames).
    /// </summary>
    private void ScriptedMenuKey()
    {
        int i = _frame - Math.Max(0, _options.Frames - LaunchOptions.PauseMenuLeadFrames) - 1;
        if (i < 0 || i >= _options.MenuKeys.Count) return;
        _presses.Add(_options.MenuKeys[i] switch
        {
            MenuKey.Left => KeyboardKey.Left,
            MenuKey.Right => KeyboardKey.Right,
            MenuKey.Up => KeyboardKey.Up,
            MenuKey.Down => KeyboardKey.Down,
            MenuKey.Enter => KeyboardKey.Enter,
            MenuKey.F3 => KeyboardKey.F3,
            _ => KeyboardKey.Null,
        });
    }

    private void ToggleSound()
    {
        _audio!.Toggle();
        _audioNote = _audio.Muted ? "Sound off (M)" : _audio.Audible ? "Sound on (M)" : "Sound on, but there is no audio device";
        _audioNoteLeft = 1.5f;
        _session.Services.Sounds.Play(SoundCue.Click);
    }

    private ViewCamera MakeView(Camera? cam)
    {
        Vector3 pos; Quaternion rot; float fov = 50f, near = 0.1f, far = 500f, ortho = 0f;
        if (cam.IsAlive())
        {
            pos = cam!.Transform.Position;
            rot = cam.Transform.Rotation;
            fov = cam.fieldOfView; near = cam.nearClip; far = cam.farClip;
            if (cam.orthographic) ortho = MathF.Max(cam.orthographicSize, 0.01f);
        }
        else
        {
            pos = new Vector3(0, 12, -14);
            rot = Space.LookRotation(-pos);
        }
        Vector2 nudge = _haptics.CameraNudge;
        if (nudge != Vector2.Zero)
            pos += Vector3.Transform(Vector3.UnitX, rot) * nudge.X + Vector3.Transform(Vector3.UnitY, rot) * nudge.Y;
        return new ViewCamera(pos, rot, fov, MathF.Max(near, 0.01f), MathF.Max(far, near + 1f), _width, _height, ortho);
    }

    private void DrawScene(Scene scene)
    {
        if (_unseen) return;
        _drewThisFrame = true;
        _gather.Collect(scene);
        _view = MakeView(_gather.MainCamera);
        var atmosphere = _world!.Atmosphere;
        if (_gather.MainCamera is { } cam) atmosphere.SkyTop = cam.background;
        ClearBackground(HudRenderer.ToRaylib(atmosphere.Horizon));
        DrawRectangleGradientV(0, 0, _width, _height, HudRenderer.ToRaylib(atmosphere.SkyTop), HudRenderer.ToRaylib(atmosphere.Horizon));

        _world.DrawFrom(_gather, _view, scene.Time.TimeSinceStart);

        _hud!.Draw(scene);
        if (_options.Probe is not null) Probe(scene);
    }

    private void DrawOverlays(bool paused, bool focused)
    {
        float s = UiLayout.Scale(_width, _height);
        var stick = _input.Joystick;
        if (stick.Active && !paused)
        {
            DrawCircleV(stick.Origin, stick.Radius, new RColor(255, 255, 255, 50));
            DrawRing(stick.Origin, stick.Radius - 3 * s, stick.Radius, 0, 360, 48, new RColor(255, 255, 255, 120));
            DrawCircleV(stick.Knob, stick.Radius * 0.42f, new RColor(255, 255, 255, 170));
        }

        if (_audioNoteLeft > 0f)
        {
            // The sound switch's note sits at the top centre, clear of the frame-rate box in the corner.
            var fonts = _hud!.Fonts;
            float px = 22 * MathF.Max(s, 0.8f);
            var size = fonts.Measure(_audioNote, px);
            byte a = (byte)(255 * MathF.Min(1f, _audioNoteLeft / 0.3f));
            float x = _width / 2f - size.X / 2, y = 16 * s;
            DrawRectangleRounded(new Rectangle(x - 10 * s, y - 5 * s, size.X + 20 * s, size.Y + 10 * s), 0.4f, 6, new RColor((byte)10, (byte)20, (byte)32, (byte)(a * 0.6f)));
            fonts.Draw(_audioNote, new Vector2(x, y), px, new RColor((byte)240, (byte)245, (byte)250, a));
        }

        _notice.Draw(_hud!.Fonts, _width, _height);
        if (_bot is not null) DrawBotStatus();
        if (Reload is { Faults.Count: > 0 } reload) DrawReloadFaults(reload.Faults, s);

        // What the frame-rate box must not cover: the pause menu's title, buttons and key hint.
        Span<ScreenRect> keepClear = stackalloc ScreenRect[8];
        int clear = paused ? DrawPause(keepClear) : 0;
        if (_showFps) DrawFrameRate(keepClear[..clear]);
    }

    /// <summary>Draws the pause overlay; fills <paramref name="drawn"/> with the rectangles of its title, buttons and hint lines and returns their number.</summary>
    private int DrawPause(Span<ScreenRect> drawn)
    {
        var fonts = _hud!.Fonts;
        var menu = _pause.Menu;
        float s = menu.Open ? PauseMenu.Scale(_width, _height) : UiLayout.Scale(_width, _height);
        int n = 0;
        // The scene's pause panel darkens the screen itself.
        bool panel = menu.Open && _pause.Panel is { IsShown: true };
        if (!panel) DrawRectangle(0, 0, _width, _height, new RColor(8, 16, 28, 150));
        if (!menu.Open)
        {
            const string title = "Paused: the window is not focused";
            float tp = 40 * s;
            var ts = fonts.Measure(title, tp);
            fonts.DrawShadowed(title, new Vector2(_width / 2f - ts.X / 2, _height / 2f - ts.Y), tp, new RColor(255, 255, 255, 255));
            const string hint = "Click the window to play on";
            var hs = fonts.Measure(hint, 24 * s);
            fonts.DrawShadowed(hint, new Vector2(_width / 2f - hs.X / 2, _height / 2f + 10 * s), 24 * s, new RColor(220, 230, 240, 255));
            return 0;
        }

        const string paused = "Paused";
        float px = PauseMenu.TitlePixels(_width, _height);
        var t = PauseMenu.TitleRect(_width, _height, fonts.Measure(paused, px), menu.HasCarousel);
        fonts.DrawShadowed(paused, new Vector2(t.X, t.Y), px, new RColor(255, 255, 255, 255));
        drawn[n++] = t;
        for (int i = 0; i < PauseMenu.Entries.Length; i++)
        {
            var r = menu.ButtonRect(i, _width, _height);
            drawn[n++] = r;
            bool sel = i == menu.Selected && !menu.CarouselFocused;
            DrawRectangleRounded(new Rectangle(r.X, r.Y, r.W, r.H), 0.3f, 8, sel ? new RColor(255, 196, 70, 240) : new RColor(30, 40, 56, 230));
            string label = PauseMenu.Entries[i];
            var ls = fonts.Measure(label, 28 * s);
            fonts.Draw(label, new Vector2(r.X + r.W / 2 - ls.X / 2, r.Y + r.H / 2 - ls.Y / 2), 28 * s,
                sel ? new RColor(25, 30, 40, 255) : new RColor(235, 240, 245, 255));
        }
        if (panel && menu.CarouselFocused && _pause.Panel!.CentredIndex is int c and >= 0)
        {
            // The entry Enter plays.
            var e = _pause.Panel.carousel._Bttn[c].GetComponent<RectTransform>()!.ScreenRect;
            float pad = 6 * s;
            DrawRectangleRoundedLinesEx(new Rectangle(e.X - pad, e.Y - pad, e.Width + 2 * pad, e.Height + 2 * pad), 0.12f, 8, 4 * s, new RColor(255, 196, 70, 255));
        }

        var lines = PauseMenu.HintLines(menu.HasCarousel);
        float widest = 0f;
        foreach (var line in lines) widest = MathF.Max(widest, fonts.Measure(line, 20f).X);
        float hp = PauseMenu.HintPixels(_width, _height, widest);
        // Along the bottom, below the scene's panel; without one, under the buttons (the scene's own HUD has the bottom).
        float lineGap = 4 * s;
        float total = 0f;
        foreach (var line in lines) total += fonts.Measure(line, hp).Y + lineGap;
        var last = menu.ButtonRect(PauseMenu.Entries.Length - 1, _width, _height);
        float y = menu.HasCarousel ? _height - 14 * s - total + lineGap : last.Y + last.H + 28 * s;
        foreach (var line in lines)
        {
            if (n == drawn.Length) break;
            var size = fonts.Measure(line, hp);
            var at = new Vector2(_width / 2f - size.X / 2, y);
            fonts.DrawShadowed(line, at, hp, new RColor(200, 212, 226, 255));
            drawn[n++] = new ScreenRect(at.X, at.Y, size.X, size.Y);
            y += size.Y + lineGap;
        }
        return n;
    }

    /// <summary>The faults of changed content files, in a panel at the top left, while the running level plays on.</summary>
    private void DrawReloadFaults(IReadOnlyList<string> faults, float s)
    {
        const int MaxLines = 8;
        var fonts = _hud!.Fonts;
        float px = 18 * MathF.Max(s, 0.7f), pad = 10 * s, gap = 4 * s;
        const string title = "The changed content has faults; the level plays on until they are fixed:";
        int shown = Math.Min(faults.Count, MaxLines);
        float w = fonts.Measure(title, px).X, h = fonts.Measure(title, px).Y + gap;
        for (int i = 0; i < shown; i++)
        {
            var size = fonts.Measure(faults[i], px);
            w = MathF.Max(w, size.X);
            h += size.Y + gap;
        }
        string more = faults.Count > shown ? $"... and {faults.Count - shown} more" : "";
        if (more.Length > 0) h += fonts.Measure(more, px).Y + gap;
        w = MathF.Min(w + 2 * pad, _width - 20 * s);
        float x = 10 * s, y = 10 * s;
        DrawRectangleRounded(new Rectangle(x, y, w, h + 2 * pad), 0.08f, 6, new RColor(60, 12, 12, 220));
        DrawRectangleRoundedLinesEx(new Rectangle(x, y, w, h + 2 * pad), 0.08f, 6, 2 * s, new RColor(255, 110, 90, 255));
        float ty = y + pad;
        fonts.Draw(title, new Vector2(x + pad, ty), px, new RColor(255, 220, 200, 255));
        ty += fonts.Measure(title, px).Y + gap;
        for (int i = 0; i < shown; i++)
        {
            string line = faults[i];
            // A line wider than the panel is cut with an ellipsis; stderr has it whole.
            if (fonts.Measure(line, px).X > w - 2 * pad)
            {
                int keep = line.Length;
                while (keep > 8 && fonts.Measure(string.Concat(line.AsSpan(0, keep), "..."), px).X > w - 2 * pad) keep -= 4;
                line = string.Concat(line.AsSpan(0, keep), "...");
            }
            fonts.Draw(line, new Vector2(x + pad, ty), px, new RColor(255, 255, 255, 255));
            ty += fonts.Measure(line, px).Y + gap;
        }
        if (more.Length > 0) fonts.Draw(more, new Vector2(x + pad, ty), px, new RColor(255, 220, 200, 255));
    }

    private void DrawFrameRate(ReadOnlySpan<ScreenRect> keepClear)
    {
        // The level's frame-rate counter samples the rate; a scene without one falls back to raylib's figure.
        var counter = _fpsCounter.IsAlive() ? _fpsCounter : null;
        int fps = counter is null ? GetFPS() : (int)counter.avgFramerate;
        if (fps != _fpsShown)
        {
            _fpsShown = fps;
            string rate = counter is null ? string.Create(CultureInfo.InvariantCulture, $"{fps} FPS") : counter.Text;
            _fpsText = string.Create(CultureInfo.InvariantCulture, $"{rate}  {(fps > 0 ? 1000f / fps : 0f):0.0} ms");
        }
        var fonts = _hud!.Fonts;
        float px = UiLayout.FrameRatePixels(_width, _height);
        var size = fonts.Measure(_fpsText, px);
        var box = UiLayout.FrameRateBox(_width, _height, size, keepClear);
        DrawRectangle((int)box.X, (int)box.Y, (int)box.W, (int)box.H, new RColor(0, 0, 0, 140));
        fonts.Draw(_fpsText, new Vector2(box.X + 8, box.Y + 3), px, new RColor(170, 255, 170, 255));
    }

    private void TrackWindowSize(float dt)
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowState(ConfigFlags.FullscreenMode)) return;
        var size = (GetScreenWidth(), GetScreenHeight());
        if (size != _pendingSize) { _pendingSize = size; _sizeStableFor = 0f; return; }
        _sizeStableFor += dt;
        if (_sizeStableFor >= 0.5f && _sizeStableFor - dt < 0.5f) SaveWindowSettings(force: false);
    }

    private void SaveWindowSettings(bool force)
    {
        if (ScreenshotRun || !_windowOpen) return;
        bool full = IsWindowState(ConfigFlags.BorderlessWindowMode);
        var stored = WindowSettings.Load(_prefs);
        int w = full ? stored.Width : GetScreenWidth(), h = full ? stored.Height : GetScreenHeight();
        var now = new WindowSettings(Math.Max(w, WindowSettings.MinWidth), Math.Max(h, WindowSettings.MinHeight), full);
        if (force || now != stored) now.Save(_prefs);
    }

    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        try { if (dir is not null) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KnownFaultException($"cannot write the screenshot: {e.Message}");
        }
        var img = LoadImageFromScreen();
        bool ok = ExportImage(img, full);
        int w = img.Width, h = img.Height;
        UnloadImage(img);
        if (!ok) throw new KnownFaultException($"cannot write the screenshot to '{full}'");
        Console.WriteLine($"screenshot {full} ({w}x{h})");
    }

    private void Probe(Scene scene)
    {
        SceneObject? found = null;
        foreach (var r in scene.Roots) if (r.CompareTag(_options.Probe!) && r.ActiveInHierarchy) { found = r; break; }
        if (found is null) return;
        Vector3 p = found.Transform.Position;
        if (_probeFirstWorld is null)
        {
            _probeFirstWorld = p;
            _probeFirstView = _view;
            _probeFirstScreen = _view.WorldToScreen(p);
        }
        if (_frame + 1 < _options.Frames) return;
        Vector2 last = _view.WorldToScreen(p);
        Vector2 lastThroughFirst = _probeFirstView.WorldToScreen(p);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"probe {_options.Probe} first {_probeFirstScreen.X:0.0},{_probeFirstScreen.Y:0.0} last {last.X:0.0},{last.Y:0.0} last-by-first-camera {lastThroughFirst.X:0.0},{lastThroughFirst.Y:0.0} world-first {_probeFirstWorld.Value.X:0.00},{_probeFirstWorld.Value.Y:0.00},{_probeFirstWorld.Value.Z:0.00} world-last {p.X:0.00},{p.Y:0.00},{p.Z:0.00}"));
    }

    public void Dispose()
    {
        _session.Scene?.Unload();
        _session.Services.Sounds.Player = null;
        _audio?.Dispose();
        _audio = null;
        _world?.Dispose();
        _hud?.Dispose();
        if (_windowOpen) CloseWindow();
        _windowOpen = false;
    }
}
