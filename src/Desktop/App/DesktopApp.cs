using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tideworks.Desktop.Cli;
using Tideworks.Desktop.Hosting;
using Tideworks.Desktop.Input;
using Tideworks.Desktop.Render;
using Tideworks.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tideworks.Desktop.App;

/// <summary>
/// The windowed game: opens the window, feeds the devices to the engine, steps the scene, draws it,
/// and owns the desktop's own keys (ESC pause menu, F11 / Alt+Enter fullscreen, F3 frame rate).
/// While the pause menu is open the scene keeps being stepped at time scale 0 with the pointer going
/// to its UI (the scene's pause panel and level carousel); an unfocused window only stops stepping.
/// A screenshot run steps a fixed 1/60 s per frame, draws the asked number of frames and saves a PNG.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    public const string Title = "Tideworks";

    private readonly LaunchOptions _options;
    private readonly GameSession _session;
    private readonly IPreferences _prefs;
    private readonly string? _contentRoot;
    private readonly DesktopInput _input = new();
    private readonly HapticsPlayer _haptics;
    private readonly FrameGather _gather = new();
    private readonly PauseControl _pause = new();
    private readonly Action<Scene> _drawScene;
    private readonly Func<Vector2, bool> _overUi;
    private WorldRenderer? _world;
    private HudRenderer? _hud;
    private StartNotice _notice = StartNotice.None;
    private ViewCamera _view;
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

    public DesktopApp(LaunchOptions options, GameSession session, IPreferences prefs, string? contentRoot)
    {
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

    /// <summary>raylib cannot recover from a failed window start (it crashes), so a missing display is caught first.</summary>
    public static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        throw new KnownFaultException("no display to open a window on: set DISPLAY, run under xvfb-run, or use --headless");
    }

    public int Run()
    {
        EnsureDisplay();
        var settings = WindowSettings.Resolve(WindowSettings.Load(_prefs), _options.Width, _options.Height, _options.Fullscreen);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!ScreenshotRun) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(settings.Width, settings.Height, Title);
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
        services.Input = _input;
        services.Haptics.Player = _haptics.Play;
        _session.Manager.SceneLoaded += s => s.Draw = _drawScene;
        _session.Load(_options.Level);

        _width = GetScreenWidth();
        _height = GetScreenHeight();
        _pendingSize = (_width, _height);

        while (!_quit && !WindowShouldClose()) Frame();

        SaveWindowSettings(force: true);
        return 0;
    }

    private void Frame()
    {
        float dt = ScreenshotRun ? 1f / 60f : MathF.Min(GetFrameTime(), 0.1f);
        _width = GetScreenWidth();
        _height = GetScreenHeight();
        var services = _session.Services;
        services.ScreenWidth = _width;
        services.ScreenHeight = _height;

        var devices = RaylibDevices.Read(_input);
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
        _notice.Advance(dt);

        BeginDrawing();
        _drewThisFrame = false;
        if (menu || focused) _session.Step(dt);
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
    }

    private void HandleDesktopKeys(in DeviceFrame devices)
    {
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (IsKeyPressed(KeyboardKey.F11) || (alt && IsKeyPressed(KeyboardKey.Enter)))
        {
            ToggleBorderlessWindowed();
            SaveWindowSettings(force: true);
        }
        if (IsKeyPressed(KeyboardKey.F3)) _showFps = !_showFps;

        var keys = new MenuKeys
        {
            Escape = IsKeyPressed(KeyboardKey.Escape),
            Up = IsKeyPressed(KeyboardKey.Up) || IsKeyPressed(KeyboardKey.W),
            Down = IsKeyPressed(KeyboardKey.Down) || IsKeyPressed(KeyboardKey.S),
            Left = IsKeyPressed(KeyboardKey.Left) || IsKeyPressed(KeyboardKey.A),
            Right = IsKeyPressed(KeyboardKey.Right) || IsKeyPressed(KeyboardKey.D),
            Confirm = (IsKeyPressed(KeyboardKey.Enter) && !alt) || IsKeyPressed(KeyboardKey.KpEnter) || IsKeyPressed(KeyboardKey.Space),
            Pointer = devices.Pointer,
            PointerPressed = devices.PointerPressed,
        };
        if (_options.PauseMenu) ScriptedMenuKey(ref keys);
        switch (_pause.Frame(keys, _session.Scene, _width, _height))
        {
            case MenuChoice.Restart: _session.Restart(); break;
            case MenuChoice.Quit: _quit = true; break;
        }
    }

    /// <summary>A scripted pause-menu run presses its next key in each frame after the menu opened.</summary>
    private void ScriptedMenuKey(ref MenuKeys keys)
    {
        int i = _frame - Math.Max(0, _options.Frames - LaunchOptions.PauseMenuLeadFrames) - 1;
        if (i < 0 || i >= _options.MenuKeys.Count) return;
        switch (_options.MenuKeys[i])
        {
            case MenuKey.Left: keys.Left = true; break;
            case MenuKey.Right: keys.Right = true; break;
            case MenuKey.Up: keys.Up = true; break;
            case MenuKey.Down: keys.Down = true; break;
            case MenuKey.Enter: keys.Confirm = true; break;
        }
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
        _drewThisFrame = true;
        _gather.Collect(scene);
        _view = MakeView(_gather.MainCamera);
        var atmosphere = _world!.Atmosphere;
        if (_gather.MainCamera is { } cam) atmosphere.SkyTop = cam.background;
        ClearBackground(HudRenderer.ToRaylib(atmosphere.Horizon));
        DrawRectangleGradientV(0, 0, _width, _height, HudRenderer.ToRaylib(atmosphere.SkyTop), HudRenderer.ToRaylib(atmosphere.Horizon));

        BeginMode3D(new Camera3D(_view.Position, _view.Position + _view.Forward, _view.Up, _view.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ViewCamera.ForRaylib(_view.Projection));
        Rlgl.SetMatrixModelView(ViewCamera.ForRaylib(_view.View));
        _world.Draw(_gather, _view, scene.Time.TimeSinceStart);
        EndMode3D();

        _hud!.Draw(scene);
        if (_options.Probe is not null) Probe(scene);
    }

    private void DrawOverlays(bool paused, bool focused)
    {
        var fonts = _hud!.Fonts;
        float s = UiLayout.Scale(_width, _height);
        var stick = _input.Joystick;
        if (stick.Active && !paused)
        {
            DrawCircleV(stick.Origin, stick.Radius, new RColor(255, 255, 255, 50));
            DrawRing(stick.Origin, stick.Radius - 3 * s, stick.Radius, 0, 360, 48, new RColor(255, 255, 255, 120));
            DrawCircleV(stick.Knob, stick.Radius * 0.42f, new RColor(255, 255, 255, 170));
        }

        if (_showFps)
        {
            int fps = GetFPS();
            if (fps != _fpsShown)
            {
                _fpsShown = fps;
                _fpsText = string.Create(CultureInfo.InvariantCulture, $"{fps} FPS  {(fps > 0 ? 1000f / fps : 0f):0.0} ms");
            }
            float px = 20 * MathF.Max(s, 0.8f);
            var size = fonts.Measure(_fpsText, px);
            DrawRectangle((int)(_width / 2 - size.X / 2 - 8), 6, (int)size.X + 16, (int)size.Y + 6, new RColor(0, 0, 0, 140));
            fonts.Draw(_fpsText, new Vector2(_width / 2 - size.X / 2, 9), px, new RColor(170, 255, 170, 255));
        }

        _notice.Draw(fonts, _width, _height);

        if (!paused) return;
        var menu = _pause.Menu;
        if (menu.Open) s = PauseMenu.Scale(_width, _height);
        // The scene's pause panel darkens the screen itself.
        bool panel = menu.Open && _pause.Panel is { IsShown: true };
        if (!panel) DrawRectangle(0, 0, _width, _height, new RColor(8, 16, 28, 150));
        string title = menu.Open ? "Paused" : "Paused: the window is not focused";
        float tp = (menu.Open ? 44 : 40) * s;
        var ts = fonts.Measure(title, tp);
        float titleY = menu.Open ? menu.ButtonRect(0, _width, _height).Y - ts.Y - 12 * s : _height / 2f - ts.Y;
        fonts.DrawShadowed(title, new Vector2(_width / 2f - ts.X / 2, titleY), tp, new RColor(255, 255, 255, 255));
        if (!menu.Open)
        {
            const string hint = "Click the window to play on";
            var hs = fonts.Measure(hint, 24 * s);
            fonts.DrawShadowed(hint, new Vector2(_width / 2f - hs.X / 2, _height / 2f + 10 * s), 24 * s, new RColor(220, 230, 240, 255));
            return;
        }
        for (int i = 0; i < PauseMenu.Entries.Length; i++)
        {
            var r = menu.ButtonRect(i, _width, _height);
            bool sel = i == menu.Selected && !menu.CarouselFocused;
            DrawRectangleRounded(new Rectangle(r.X, r.Y, r.W, r.H), 0.3f, 8, sel ? new RColor(255, 196, 70, 240) : new RColor(30, 40, 56, 230));
            string label = PauseMenu.Entries[i];
            var ls = fonts.Measure(label, 28 * s);
            fonts.Draw(label, new Vector2(r.X + r.W / 2 - ls.X / 2, r.Y + r.H / 2 - ls.Y / 2), 28 * s,
                sel ? new RColor(25, 30, 40, 255) : new RColor(235, 240, 245, 255));
        }
        if (!panel) return;
        var p = _pause.Panel!;
        if (menu.CarouselFocused && p.CentredIndex is int c and >= 0)
        {
            // The entry Enter plays.
            var e = p.carousel._Bttn[c].GetComponent<RectTransform>()!.ScreenRect;
            float pad = 6 * s;
            DrawRectangleRoundedLinesEx(new Rectangle(e.X - pad, e.Y - pad, e.Width + 2 * pad, e.Height + 2 * pad), 0.12f, 8, 4 * s, new RColor(255, 196, 70, 255));
        }
        const string keysHint = "Left / Right: choose an island     Enter: play     Esc: resume";
        float hp = 20 * s;
        var hsz = fonts.Measure(keysHint, hp);
        fonts.DrawShadowed(keysHint, new Vector2(_width / 2f - hsz.X / 2, _height - hsz.Y - 14 * s), hp, new RColor(200, 212, 226, 255));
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
        _world?.Dispose();
        _hud?.Dispose();
        if (_windowOpen) CloseWindow();
        _windowOpen = false;
    }
}
