/*
 * Runs a World inside a game window. The constructor settles size and pacing, Initialize hooks the
 * window's events, and LoadContent waits for the world task, claims this thread for the world and
 * installs the shared text measurer and audio backend, which UnloadContent takes back. After that
 * the framework calls Update, which feeds input and steps the world, and Draw, which renders it
 * and ends its frame. Both need the world and renderer set by LoadContent. The run is ended from
 * Update when the world asks to quit, or from Draw after the last wanted frame.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>The window loop: input in, one world step, the scene drawn, end of frame.</summary>
sealed class HostGame : Microsoft.Xna.Framework.Game
{
    readonly DesktopOptions _o;
    readonly Task<World> _building;
    /// <summary>
    /// Null until LoadContent has the finished world; window events can arrive earlier, so their
    /// handlers must allow for that.
    /// </summary>
    World _world;
    readonly Action<World> _onFrame;
    readonly GraphicsDeviceManager _graphics;
    readonly SceneDrawer _drawer = new();
    readonly DrawList _list = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Wall time of the running Update or Draw, each of which restarts it; the thread's own CPU
    /// time comes from ThreadTime.
    /// </summary>
    readonly Stopwatch _cpu = new();
    /// <summary>
    /// Window keys already reported as pressed; ReadInput compares them with the keyboard to find
    /// presses and releases.
    /// </summary>
    readonly HashSet<Keys> _held = new();
    DrawListRenderer _renderer;
    FontLibrary _fonts;
    MonoGameAudioBackend _audio;
    ITextMeasurer _previousMeasurer;
    double _lastTick;
    /// <summary>
    /// Kept from Update until Draw passes them to Stats; if several updates precede a draw, just
    /// the last one is recorded.
    /// </summary>
    double _updateMs, _updateCpuMs;
    long _drawn;
    bool _resizing;

    public HostGame(DesktopOptions options, Task<World> world, Action<World> onFrame)
    {
        // Assigned first because AtLeastMinimum reads the minimum size from it.
        _o = options;
        _building = world;
        _onFrame = onFrame;
        var (width, height) = AtLeastMinimum(Math.Max(64, options.Width), Math.Max(64, options.Height));
        if (width != options.Width || height != options.Height)
            Log.Info($"window size {options.Width}x{options.Height} is below the smallest the pages read at; using {width}x{height}");
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            IsFullScreen = false,
        };
        // The frame rate is the world's, set when its scene is built; until then, the common case.
        if (world.IsCompletedSuccessfully) UseFrameRate(world.Result.Clock.TargetFrameRate);
        else UseFrameRate(300);
        IsMouseVisible = true;
        Window.Title = options.Title ?? "";
        Window.AllowUserResizing = options.Resizable;
    }

    /// <summary>The world once taken over (null while it is still being built).</summary>
    public World World => _world;

    /// <summary>
    /// A target of 60 gives vertical sync and steps of 16.7 ms; 300 gives no sync and steps of 3.3
    /// ms; 0 or less drops the fixed step and leaves the pace to vertical sync. Once the device
    /// exists, a changed sync setting needs ApplyChanges.
    /// </summary>
    void UseFrameRate(int target)
    {
        _graphics.SynchronizeWithVerticalRetrace = target <= 60;
        if (target > 0)
        {
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / target);
        }
        else IsFixedTimeStep = false;
    }

    public FrameStats Stats { get; } = new();
    public bool HasFocus { get; private set; } = true;

    (int Width, int Height) AtLeastMinimum(int width, int height) =>
        (Math.Max(width, _o.MinimumWidth), Math.Max(height, _o.MinimumHeight));

    protected override void Initialize()
    {
        if (_o.MinimumWidth > 0 || _o.MinimumHeight > 0) MinimumWindowSize.Apply(Window.Handle, _o.MinimumWidth, _o.MinimumHeight);
        Window.TextInput += OnTextInput;
        Window.ClientSizeChanged += OnResize;
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        // The base call runs LoadContent, so the handlers above are attached before the world is
        // taken over.
        base.Initialize();
    }

    protected override void LoadContent()
    {
        // TakeFonts waits for the prepared fonts, but gives null if none were prepared for this
        // options object or their loading failed; they are then loaded here.
        _fonts = DesktopHost.TakeFonts(_o) ?? FontLibrary.Load(_o);
        // The world, built meanwhile on a worker, is run from this thread on.
        _world = _building.GetAwaiter().GetResult();
        // A failed build has already thrown its own exception on the line above, which ends the
        // run in DesktopHost.Run.
        World.BecomeMainThread();
        // The constructor may have assumed 300, without sync; a world that wants 60 turns it on
        // here, and the device is reset just when the setting really differs.
        bool vsync = _graphics.SynchronizeWithVerticalRetrace;
        UseFrameRate(_world.Clock.TargetFrameRate);
        if (vsync != _graphics.SynchronizeWithVerticalRetrace) _graphics.ApplyChanges();
        _previousMeasurer = TextMetrics.Measurer;
        if (_fonts.HasFonts) TextMetrics.Measurer = _fonts;
        _renderer = new DrawListRenderer(GraphicsDevice, _fonts);
        if (_o.Audio)
        {
            _audio = new MonoGameAudioBackend();
            if (_audio.Probe()) AudioOutput.Backend = _audio;
        }
        _world.IsInteractive = true;
        // The clock has run since construction; without this the first step would also count the
        // time spent loading.
        _lastTick = _clock.Elapsed.TotalSeconds;
        // Opening the window took its time: the first frame steps once instead of catching up on it.
        ResetElapsedTime();
    }

    /// <summary>
    /// Repeated events for the same state are dropped, and a failing callback is logged so that it
    /// does not end the window loop.
    /// </summary>
    void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        try { (focused ? _o.FocusGained : _o.FocusLost)?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    void OnResize(object sender, EventArgs e)
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        // Where the window manager did not take the minimum, a smaller window is brought back to it.
        var (width, height) = AtLeastMinimum(b.Width, b.Height);
        // Both comparisons matter: with a minimum width of 400 and a buffer already 400 wide, a
        // window dragged to 300 matches the buffer but must still be pushed back.
        if (width == _graphics.PreferredBackBufferWidth && height == _graphics.PreferredBackBufferHeight && width == b.Width && height == b.Height) return;
        // ApplyChanges can resize the window and raise this event again; the flag stops the nested
        // call.
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    void OnTextInput(object sender, TextInputEventArgs e)
    {
        // Control characters arrive as keys; only printable text (IME commits included) is typed.
        if (!char.IsControl(e.Character)) _world?.Input.Type(e.Character);
    }

    /// <summary>
    /// Worked out anew from the current back buffer, so input and drawing agree after a resize. A
    /// 540x960 design in a 1000x960 window gets scale 1 and starts at X 230.
    /// </summary>
    Letterbox Box()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight, _world.Screen.Width, _world.Screen.Height, _o.Letterbox);
    }

    protected override void Update(GameTime gameTime)
    {
        // The step uses measured time, not gameTime: when the framework calls Update several times
        // to catch up, the world still advances by the time that really passed.
        double now = _clock.Elapsed.TotalSeconds;
        float dt = (float)Math.Min(1.0, now - _lastTick); // a stalled window does not fast-forward the game by minutes
        _lastTick = now;

        _cpu.Restart();
        double cpu0 = ThreadTime.Ms();
        ReadInput();
        // Before the step: the hook sees this frame's input edges and may add scripted input of its own.
        try { _onFrame?.Invoke(_world); }
        catch (Exception e) { Log.Exception(e); }
        _world.Step(dt);
        _audio?.Update();
        _updateMs = _cpu.Elapsed.TotalMilliseconds;
        _updateCpuMs = ThreadTime.Ms() - cpu0;
        if (_world.QuitRequested) Exit();
        base.Update(gameTime);
    }

    static TouchCollection ReadTouches()
    {
        try { return TouchPanel.GetState(); } catch (Exception) { return default; /* no touch device */ }
    }

    void ReadInput()
    {
        var box = Box();
        var input = _world.Input;
        int dw = _world.Screen.Width, dh = _world.Screen.Height;

        TouchCollection touches;
        if (_o.ScriptedPointer)
        {
            // Someone else drives the pointer (autoplay); only the keys come from the window.
        }
        else if ((touches = ReadTouches()).Count > 0)
        {
            // One finger drives the pointer; a touch in the Released state passes down as false,
            // which reports the lift at its last position.
            var t = touches[0];
            bool down = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
            input.SetPointer(box.ToDesign(new System.Numerics.Vector2(t.Position.X, t.Position.Y), dw, dh), down, touch: true);
        }
        else if (IsActive || input.PointerHeld)
        {
            // Also read without focus while the pointer is held, so that a press interrupted by
            // losing focus is reported as released.
            var m = Mouse.GetState();
            input.SetPointer(box.ToDesign(new System.Numerics.Vector2(m.X, m.Y), dw, dh), m.LeftButton == ButtonState.Pressed && IsActive);
        }

        var kb = Keyboard.GetState();
        foreach (var (from, to) in KeyMap.Pairs)
        {
            // Without focus every key counts as up, so held keys are released. A key down for
            // three frames gives one PressKey, then one ReleaseKey.
            bool down = kb.IsKeyDown(from) && IsActive;
            bool was = _held.Contains(from);
            if (down && !was) { _held.Add(from); input.PressKey(to); }
            else if (!down && was) { _held.Remove(from); input.ReleaseKey(to); }
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        _cpu.Restart();
        double cpu0 = ThreadTime.Ms();
        // The renderer's count is a running total; the difference after rendering is this frame's
        // share, for example 43 - 40 = 3.
        int uploads = _renderer.TextureUploads;
        _drawer.Fill(_world, _list);
        double collectMs = _cpu.Elapsed.TotalMilliseconds;
        _renderer.Prepare(_list);
        var box = Box();
        var d = GraphicsDevice;
        // Clear fills the current viewport: first black over the whole buffer for the bars, then
        // the background inside the box. In the other order black would cover the background.
        d.Viewport = new Viewport(0, 0, d.PresentationParameters.BackBufferWidth, d.PresentationParameters.BackBufferHeight);
        d.Clear(Microsoft.Xna.Framework.Color.Black);
        d.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        var bg = _world.Camera.Background;
        d.Clear(new Microsoft.Xna.Framework.Color(bg.R, bg.G, bg.B, 1f));

        _renderer.Render(_list, box, _world.Screen.Width, _world.Screen.Height);
        _world.EndFrame();
        double drawMs = _cpu.Elapsed.TotalMilliseconds;
        Stats.LastDrawCpuMs = ThreadTime.Ms() - cpu0;
        Stats.LastUpdateCpuMs = _updateCpuMs;
        Stats.LastCommands = _list.Count;
        Stats.LastBatches = _renderer.DrawCalls;
        Stats.LastUploads = _renderer.TextureUploads - uploads;
        Stats.Add(_updateMs, drawMs, collectMs);
        try { _o.StatsUpdated?.Invoke(Stats); } catch (Exception e) { Log.Exception(e); }

        _drawn++;
        // Pictures painted on first use that the first frame did not show are painted now, off the main thread,
        // so that opening a page later does not wait for them.
        if (_drawn == 1) ThreadPool.QueueUserWorkItem(static _ =>
        {
            try { Picture.PaintPending(); }
            catch (Exception e) { Log.Exception(e); }
        });
        // A limit of 3 ends the run with the third frame; with no limit, a screenshot path ends it
        // with the first.
        bool last = (_o.FrameLimit > 0 && _drawn >= _o.FrameLimit) || (_o.FrameLimit <= 0 && _o.ScreenshotPath != null);
        if (last)
        {
            // Read before Draw returns, because the framework presents the back buffer afterwards
            // and its content may then be lost.
            if (_o.ScreenshotPath != null) SaveScreenshot(box);
            Exit();
        }
        base.Draw(gameTime);
        if (_drawn == 1)
        {
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Log.Info($"first frame drawn {since.TotalMilliseconds:0} ms after the start");
        }
    }

    void SaveScreenshot(Letterbox box)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            var data = new Microsoft.Xna.Framework.Color[pp.BackBufferWidth * pp.BackBufferHeight];
            GraphicsDevice.GetBackBufferData(data);
            var pic = new Picture(box.Width, box.Height);
            var px = pic.Pixels;
            for (int y = 0; y < box.Height; y++)
                for (int x = 0; x < box.Width; x++)
                {
                    // Skips the bars: with a buffer 1000 wide and a 540 wide box at (230, 0),
                    // pixel (0, 2) is read from index 2230 and written from byte 4320.
                    var c = data[(box.Y + y) * pp.BackBufferWidth + box.X + x];
                    int i = (y * box.Width + x) * 4;
                    px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
                }
            var dir = Path.GetDirectoryName(Path.GetFullPath(_o.ScreenshotPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Pictures.SavePng(pic, _o.ScreenshotPath);
            Log.Info("screenshot saved: " + _o.ScreenshotPath);
        }
        catch (Exception e) { Log.Warning("screenshot failed: " + e.Message); }
    }

    protected override void UnloadContent()
    {
        if (_world != null) _world.IsInteractive = false;
        // Put back only if still ours, and before the fonts are disposed, so that no text is
        // measured with disposed fonts.
        if (ReferenceEquals(TextMetrics.Measurer, _fonts)) TextMetrics.Measurer = _previousMeasurer;
        if (ReferenceEquals(AudioOutput.Backend, _audio)) AudioOutput.Backend = null;
        _renderer?.Dispose();
        _fonts?.Dispose();
        _audio?.Dispose();
        base.UnloadContent();
    }
}
